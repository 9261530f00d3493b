using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Audio;

/// <summary>
/// The preview popup "Listen": plays the first half-minute of a catalogue song while it is open, offers to play
/// it, and shows administrators the chart tools (edit, fix, fix fully, fit).
/// </summary>
public sealed class ListenPopup : View
{
    public const string PreviewTag = "songplayer";
    public const string EditorScreen = "SongEditor";
    public const string NotOwnedToast = "Not owned";

    public Label songText = null!;
    public Widget adminPanel = null!;
    public SongData? songData;

    /// <summary>Administrator mode.</summary>
    public Func<bool> IsAdmin { get; set; } = () => GameManager.Instance?.IsAdmin ?? false;

    /// <summary>Whether the player owns the song with this id.</summary>
    public Func<int, bool> Owned { get; set; } = id => Profile.Instance?.Owned(id) ?? false;

    /// <summary>Starts a run of the song (the game manager's play action); must be set by whoever registers
    /// the popup.</summary>
    public Action<SongData>? PlayAction { get; set; }

    /// <summary>Opens the song's practice options; without it the popup offers no practice.</summary>
    public Action<SongData>? PracticeAction { get; set; }

    public Button? practiceButton;

    public Action<string> Toast { get; set; } = GameManager.Toast;

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new Card()).Anchored(Anchors.Center, Vector2.Zero, new Vector2(860, PracticeAction != null ? 1010 : 900));
        var below = PracticeAction != null ? 110f : 0f;
        card.Add(new Label("", theme.HeadingSize) { TextKey = TextKeys.ListenTitle, Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true }).Row(60, 70, 40, 40);
        songText = card.Add(new Label("", theme.BodySize) { Color = theme.TextDim, Align = HorizontalAlign.Center }).Row(160, 110, 60, 60);
        card.Add(new Button("", Play) { TextKey = TextKeys.ButtonPlay, Color = theme.Accent }).Anchored(Anchors.TopCenter, new Vector2(0, 320), new Vector2(600, 112), Anchors.TopCenter);
        if (PracticeAction != null)
        {
            practiceButton = card.Add(new Button("", Practice) { TextKey = TextKeys.ListenButtonPractice, Name = "practiceButton", Color = theme.SurfaceHigh, Shadow = false });
            practiceButton.Anchored(Anchors.TopCenter, new Vector2(0, 450), new Vector2(600, 96), Anchors.TopCenter);
        }
        card.Add(new Button("", Close) { TextKey = TextKeys.ButtonClose, Outlined = true, Color = theme.TextDim, Shadow = false })
            .Anchored(Anchors.TopCenter, new Vector2(0, 450 + below), new Vector2(600, 84), Anchors.TopCenter);
        adminPanel = card.Add(new Widget("adminPanel")).Anchored(Anchors.TopCenter, new Vector2(0, 580 + below), new Vector2(760, 250), Anchors.TopCenter);
        var tools = new (string Key, Action Run)[]
        {
            (TextKeys.AdminButtonEdit, Edit), (TextKeys.AdminButtonRepair, Fix), (TextKeys.AdminButtonFullRepair, FixFull), (TextKeys.AdminButtonFit, Fit),
        };
        for (var i = 0; i < tools.Length; i++)
            adminPanel.Add(new Button("", tools[i].Run) { TextKey = tools[i].Key, Color = theme.SurfaceHigh, Shadow = false })
                .At(i % 2 * 390, i / 2 * 130, 370, 110);
    }

    protected override void OnSet(object? data)
    {
        adminPanel.Visible = IsAdmin();
        if (data is not SongData song) return;
        songData = song;
        SongPlayer.Instance?.PlaySong(song.storeID, PreviewTag);
        songText.Text = song.name;
    }

    protected override void OnHide() => SongPlayer.Instance?.StopSong(PreviewTag);

    public void Play()
    {
        if (songData == null) return;
        if (!Owned(songData.id))
        {
            Toast(NotOwnedToast);
            return;
        }
        if (PlayAction == null) Host.Logger.Error("the Listen popup has no play action");
        else PlayAction(songData);
    }

    /// <summary>The song's practice, for a song the player may play.</summary>
    public void Practice()
    {
        if (songData == null || PracticeAction == null) return;
        if (!Owned(songData.id))
        {
            Toast(NotOwnedToast);
            return;
        }
        var song = songData;
        Close();
        PracticeAction(song);
    }

    public void Edit()
    {
        Close();
        if (LoadChart() is { } chart) Manager.OpenScreen(EditorScreen, chart);
    }

    public void Fix() => Repair(chart => Utils.FixSongTileData(chart, fixFull: false, canDual: false));

    public void FixFull() => Repair(chart => Utils.FixSongTileData(chart, fixFull: true, canDual: false));

    public void Fit() => Repair(Utils.FitSongTileData);

    private void Repair(Action<SongTileData> change)
    {
        Close();
        if (LoadChart() is not { } chart) return;
        change(chart);
        try
        {
            SongCatalogue.Instance?.Loader.SaveSongTileData(chart);
        }
        catch (SongLoadException e)
        {
            Host.Logger.Error(e.Message);
        }
    }

    private SongTileData? LoadChart()
    {
        SongTileData? chart = null;
        return songData != null && GameManager.Instance?.LoadSong(songData, ref chart) == true ? chart : null;
    }

    private sealed class Card : Widget
    {
        public Card() => RaycastTarget = true;

        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var theme = ctx.Theme;
            var s = WorldScale.Y;
            UiDraw.Shadow(r, theme, Rect, 56 * s, 60 * s, new Color(0, 0, 0, 0.6f * alpha), 20 * s);
            UiDraw.Panel(r, theme, Rect, UiDraw.Fade(theme.Surface, alpha), 56 * s);
        }
    }
}
