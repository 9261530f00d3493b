using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>
/// One row of the My-songs list: the file's title, its folder (or why it cannot be played, or that it is being
/// converted) and a play button. Rows are recycled: <see cref="ScrollCellIndex"/> binds a row to an entry.
/// </summary>
public sealed class MySongItemView : Widget
{
    private readonly MySongScene scene;
    private readonly Label title;
    private readonly Label detail;
    private readonly Button play;

    public MySongItemView(MySongScene scene)
    {
        this.scene = scene;
        RaycastTarget = true;
        title = Add(new Label("", 36) { Bold = true, Wrap = false, AutoSize = true, MinFontSize = 24 });
        title.Row(20, 48, 36, 170);
        detail = Add(new Label("", 27) { Wrap = false, AutoSize = true, MinFontSize = 20 });
        detail.Row(74, 38, 36, 170);
        play = Add(new Button("▶", OnPlayClicked) { Shadow = false });
        play.Label.FontSize = 34;
        play.Anchored(Anchors.MiddleRight, new(-24, 0), new(112, 84));
    }

    public int Index { get; private set; } = -1;

    public SongData? Model { get; private set; }

    public string DetailText => detail.Text;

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
        var converting = song != null && songs?.MySongPlayer.CurrentPath == song.storeID;
        if (converting) detail.TextKey = TextKeys.MySongsPreparing;
        else if (problem != null) detail.TextKey = MySongProblem.TextKey(problem);
        else detail.Text = song?.author ?? "";
        detail.Color = converting ? theme?.AccentBright ?? detail.Color
            : problem != null ? theme?.Danger ?? detail.Color
            : theme?.TextDim ?? detail.Color;
    }

    public void OnPlayClicked()
    {
        if (Model is not { } song) return;
        MySongScene.PlayExternalSong(song.storeID, song.name);
        scene.localSong.Refresh(); // the row shows that its file is being converted
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var theme = ctx.Theme;
        UiDraw.Panel(r, theme, Rect, UiDraw.Fade(IsHovered ? theme.SurfaceHigh : theme.SurfaceRaised, alpha), 30 * WorldScale.Y);
    }
}
