using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Song;
using Keyfall.UI.L10n;

namespace Keyfall.UI.OwnSongs;

/// <summary>
/// One row of the My-songs list: the file's title; who made it (as the file says), its difficulty and its tiles,
/// or why it cannot be played, or that it is being converted; a small note of what the reading mended; where its
/// tiles come from (a button that offers the other choices) and a play button. Rows are recycled:
/// <see cref="ScrollCellIndex"/> binds a row to an entry.
/// </summary>
public sealed class MySongItemView : Widget
{
    public const float Height = 176;

    private readonly MySongScene scene;
    private readonly Label title;
    private readonly Label detail;
    private readonly Label note;
    private readonly Button tiles;
    private readonly Button play;

    public MySongItemView(MySongScene scene)
    {
        this.scene = scene;
        RaycastTarget = true;
        title = Add(new Label("", 36) { Bold = true, Wrap = false, AutoSize = true, MinFontSize = 24 });
        title.Row(16, 48, 36, 400);
        detail = Add(new Label("", 27) { Wrap = false, AutoSize = true, MinFontSize = 20 });
        detail.Row(70, 38, 36, 400);
        note = Add(new Label("", 23) { Wrap = false, AutoSize = true, MinFontSize = 17, Visible = false });
        note.Row(114, 34, 36, 400);
        tiles = Add(new Button("", OnTilesClicked) { Name = "tilesButton", Outlined = true, Shadow = false, Visible = false });
        tiles.Label.FontSize = 26;
        tiles.Label.MinFontSize = 16;
        tiles.Label.Stretch(16, 4, 16, 4);
        tiles.Anchored(Anchors.MiddleRight, new(-152, 0), new(224, 76));
        play = Add(new Button("▶", OnPlayClicked) { Name = "playButton", Shadow = false });
        play.Label.FontSize = 34;
        play.Anchored(Anchors.MiddleRight, new(-24, 0), new(112, 84));
    }

    public int Index { get; private set; } = -1;

    public SongData? Model { get; private set; }

    public string DetailText => detail.Text;

    /// <summary>The note of what the reading mended; "" when nothing was.</summary>
    public string NoteText => note.Visible ? note.Text : "";

    /// <summary>The button that shows where the tiles come from and offers the other choices.</summary>
    public Button TilesButton => tiles;

    public Button PlayButton => play;

    public void ScrollCellIndex(int idx)
    {
        Index = idx;
        Model = idx >= 0 && idx < scene.songList.Count ? scene.songList[idx] : null;
        RefreshView();
    }

    public void RefreshView()
    {
        var theme = Context?.Theme;
        var songs = MySongs.Instance;
        var song = Model;
        title.Text = song?.name ?? "";
        var problem = song == null ? null : songs?.LocalSongProblem(song.storeID);
        var about = song == null ? null : songs?.LocalSongInfo(song.storeID);
        var converting = song != null && songs?.MySongPlayer.CurrentPath == song.storeID;
        detail.Text = converting ? UiText.Get(TextKeys.MySongsPreparing)
            : problem != null ? MySongTexts.Reason(problem)
            : about != null ? MySongTexts.Facts(about)
            : song?.author ?? "";
        detail.Color = converting ? theme?.AccentBright ?? detail.Color
            : problem != null ? theme?.Danger ?? detail.Color
            : theme?.TextDim ?? detail.Color;
        note.Text = problem == null && about != null ? MySongTexts.Mended(about.MendCounts) : "";
        note.Visible = note.Text.Length > 0;
        note.Color = theme?.TextDim ?? note.Color;
        tiles.Visible = problem == null && about != null;
        tiles.Interactable = !converting;
        if (about != null) tiles.Text = MySongTexts.Source(about.Tiles, about.Parts) + " ▾";
    }

    public void OnPlayClicked()
    {
        if (Model is not { } song) return;
        MySongScene.PlayExternalSong(song.storeID, song.name);
        scene.localSong.Refresh(); // the row shows that its file is being converted
    }

    /// <summary>Offers the other places the tiles may come from (the popup "MySongTiles").</summary>
    public void OnTilesClicked()
    {
        if (Model is { } song) scene.Manager.OpenPopup(ViewNames.MySongTiles, song);
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var theme = ctx.Theme;
        UiDraw.Panel(r, theme, Rect, UiDraw.Fade(IsHovered ? theme.SurfaceHigh : theme.SurfaceRaised, alpha), 30 * WorldScale.Y);
    }
}
