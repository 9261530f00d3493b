using System.Numerics;
using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Song;
using Keyfall.UI.L10n;

namespace Keyfall.UI.OwnSongs;

/// <summary>
/// The popup "MySong": the player's own MIDI files, listed as the look through the music folders finds them,
/// with a bar of how far the look and the working out of each file have got (files found, converted, failed).
/// Only the rows in view exist, so thousands of files scroll as smoothly as ten. Each row tells what its file
/// gives to play and where its tiles come from, which the player may change; choosing one starts a run. Without
/// the permission to look in the music folders it says so and offers to ask for it, instead of waiting for a
/// listing that cannot come. Each opening lists afresh.
/// </summary>
public sealed class MySongScene : View
{
    /// <summary>The list the rows read from; replaced at each opening and as files are found.</summary>
    public List<SongData> songList = new();

    public RecyclingList<MySongItemView> localSong = null!;
    public bool localSongInitialized;

    private Label title = null!;
    private Label status = null!;
    private FillBar bar = null!;
    private Label counts = null!;
    private Button allow = null!;
    private Button close = null!;
    private MySongs? listening;
    private MySongStatus shown;

    public string StatusText => status.Text;

    /// <summary>The line under the bar: files found, converted and failed ("" when there is no bar).</summary>
    public string CountsText => counts.Visible ? counts.Text : "";

    /// <summary>How full the bar is, 0 to 1 (files settled of files found).</summary>
    public float BarFill => bar.FillAmount;

    public bool BarShown => bar.Visible;

    /// <summary>The button that asks for the permission to look in the music folders (shown without it).</summary>
    public Button AllowButton => allow;

    /// <summary>Registers the popup and its choice of tiles with the screen manager under their names.</summary>
    public static void Register(ScreenManager screens)
    {
        screens.RegisterPopup(ViewNames.MySong, () => new MySongScene());
        screens.RegisterPopup(ViewNames.MySongTiles, () => new TileSourcePopup());
    }

    /// <summary>Makes a MIDI file the current chart and opens the game screen.</summary>
    public static void PlayExternalSong(string filePath, string title) => GameManager.Instance?.PlayExternalSong(filePath, title);

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new Card()).Stretch(40, 120, 40, 120);
        title = card.Add(new Label("", theme.HeadingSize) { Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 32 });
        title.Row(48, 70, 40, 40);
        status = card.Add(new Label("", theme.SmallSize)
        {
            Color = theme.TextDim, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = true, AutoSize = true, MinFontSize = 22,
        });
        status.Row(128, 80, 60, 60);
        bar = card.Add(new FillBar { FillColor = theme.Accent, BackgroundColor = theme.SurfaceHigh, Visible = false });
        bar.Row(218, 16, 80, 80);
        counts = card.Add(new Label("", 26) { Color = theme.TextDim, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 18, Visible = false });
        counts.Row(242, 40, 60, 60);
        allow = card.Add(new Button("", AskPermission) { Name = "allowButton", Color = theme.Accent, Visible = false });
        allow.Anchored(Anchors.TopCenter, new Vector2(0, 226), new Vector2(420, 96), Anchors.TopCenter);
        allow.Label.FontSize = 38;
        localSong = card.Add(new RecyclingList<MySongItemView>(() => new MySongItemView(this), (row, i) => row.ScrollCellIndex(i))
        {
            RowHeight = MySongItemView.Height,
            Spacing = 14,
            PaddingTop = 6,
            PaddingBottom = 16,
        });
        localSong.Inset = 20;
        localSong.Stretch(20, 296, 20, 170);
        close = card.Add(new Button("", Close) { Outlined = true, Color = theme.TextDim, Shadow = false });
        close.AnchorMin = close.AnchorMax = close.Pivot = Anchors.BottomCenter;
        close.Position = new Vector2(0, -48);
        close.Size = new Vector2(600, 88);
        UiText.OnLanguageChanged(ApplyTexts);
        ApplyTexts();
    }

    protected override void OnSet(object? data)
    {
        var songs = MySongs.Instance;
        if (songs == null) return;
        if (listening != songs)
        {
            Unlisten();
            songs.LocalSongListChanged += OnLocalSongClicked;
            songs.MySongPlayer.Finished += OnPlayFinished;
            songs.Preparation.Prepared += OnPrepared;
            listening = songs;
        }
        LoadLocalSong(songs);
        localSong.ScrollOffset = 0;
    }

    protected override void OnHide() => Unlisten();

    /// <summary>Hands the current list to the rows.</summary>
    public void OnLocalSongClicked()
    {
        songList = MySongs.Instance?.LocalSongList ?? new List<SongData>();
        localSongInitialized = true;
        localSong.ItemCount = songList.Count;
        localSong.Refresh();
        UpdateStatus();
    }

    protected override void OnUpdate(UiContext ctx, float dt) => UpdateStatus();

    /// <summary>
    /// Lists the music folders; without the permission there is nothing to list, and the popup offers to ask
    /// (<see cref="AllowButton"/>) instead of putting the question over the list unasked.
    /// </summary>
    private void LoadLocalSong(MySongs songs)
    {
        if (DeviceBridge.Instance is { StoragePermissionGranted: true }) songs.LoadLocalSong();
        else songs.LocalSongList = new List<SongData>();
        OnLocalSongClicked();
    }

    private void AskPermission() => GameManager.Instance?.RequestPermissions();

    private void OnPlayFinished(string path, MySongLoadResult result) => localSong.Refresh();

    private void OnPrepared(string path, MySongLoadResult result, bool choice)
    {
        localSong.Refresh();
        // A choice the file cannot give keeps the tiles it had; the player is told why.
        if (!choice || result.Ok) return;
        var song = songList.FirstOrDefault(s => s.storeID == path);
        GameManager.Toast(UiText.Format(TextKeys.MySongsChoiceFailed, song?.name ?? Path.GetFileName(path), MySongTexts.Reason(result.Error ?? "")));
    }

    private void UpdateStatus()
    {
        var now = MySongStatus.Now(MySongs.Instance, DeviceBridge.Instance, songList.Count);
        if (now == shown) return;
        shown = now;
        status.Text = now.Text();
        allow.Visible = now.NeedsPermission;
        bar.Visible = counts.Visible = now.ShowsBar;
        bar.FillAmount = now.Preparation.Fraction;
        counts.Text = now.CountsText();
    }

    private void ApplyTexts()
    {
        title.Text = UiText.Get(TextKeys.MySongsTitle);
        allow.Text = UiText.Get(TextKeys.ButtonAllow);
        close.Text = UiText.Get(TextKeys.ButtonClose);
        shown = default;
        UpdateStatus();
        localSong.Refresh();
    }

    private void Unlisten()
    {
        if (listening == null) return;
        listening.LocalSongListChanged -= OnLocalSongClicked;
        listening.MySongPlayer.Finished -= OnPlayFinished;
        listening.Preparation.Prepared -= OnPrepared;
        listening = null;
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
