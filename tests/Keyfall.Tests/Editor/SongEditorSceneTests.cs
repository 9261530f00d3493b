using Keyfall.Core;
using Keyfall.Editor;
using Keyfall.Engine.Input;
using Keyfall.Song;
using static Keyfall.Tests.Editor.EditorCharts;

namespace Keyfall.Tests.Editor;

public class SongEditorSceneTests
{
    private static SongTileData Chart() => Make(
        [N(0.5f), N(1.0f), N(1.5f)],
        [N(0.5f, 0.4f, 48), N(1.0f, 0.4f, 50), N(1.5f, 0.4f, 52)]);

    [Fact]
    public void Without_data_the_editor_opens_the_current_chart_and_turns_admin_mode_on()
    {
        using var t = new GameTestHost();
        var chart = Chart();
        GameManager.Instance!.SongTileData = chart;
        using var w = new EditorWorld(null, t);
        Assert.Same(chart, w.Editor.songTileData);
        Assert.Equal(3, w.Editor.tileList.Count);
        Assert.True(GameManager.Instance!.IsAdmin);
    }

    [Fact]
    public void Without_any_chart_the_screen_says_so_and_edits_nothing()
    {
        using var t = new GameTestHost();
        GameManager.Instance!.SongTileData = null;
        using var w = new EditorWorld(null, t);
        Assert.Contains(SongEditorScene.NoChartToast, w.Toasts);
        Assert.False(w.Editor.Initialized);
        w.Key(Key.Right);
        w.Key(Key.Space);
        Assert.False(w.Editor.CanPlay);
    }

    [Fact]
    public void Arrows_select_and_move_tiles_Delete_removes_and_Ctrl_Z_takes_each_step_back()
    {
        using var w = new EditorWorld(Chart());
        var notes = w.Chart.tileTrack.notes;
        var first = notes[0];
        var second = notes[1];

        w.Key(Key.Right);
        Assert.Same(first, w.Editor.SelectedTile?.Note);
        w.Key(Key.Right);
        Assert.Same(second, w.Editor.SelectedTile?.Note);
        w.Key(Key.Up);
        Assert.Equal(1.05f, second.time, 4);
        w.Key(Key.Up, shift: true);
        Assert.Equal(0.25f, second.length, 4);
        w.Key(Key.Delete);
        Assert.DoesNotContain(second, notes);

        w.Key(Key.Z, ctrl: true);
        Assert.Contains(second, notes);
        w.Key(Key.Z, ctrl: true);
        w.Key(Key.Z, ctrl: true);
        w.Key(Key.Z, ctrl: true);
        Assert.Equal(1.0f, second.time);
        Assert.Equal(0.2f, second.length);
        Assert.Equal(0, w.Editor.History.Count);
    }

    [Fact]
    public void Space_plays_and_stops_and_Ctrl_S_saves()
    {
        using var w = new EditorWorld(Chart());
        w.Key(Key.Space);
        Assert.True(w.Editor.CanPlay);
        w.Step(30);
        w.Key(Key.Space);
        Assert.False(w.Editor.CanPlay);
        Assert.True(w.Editor.CameraY > 0);

        w.Key(Key.S, ctrl: true);
        Assert.True(File.Exists(SongCatalogue.Instance!.Loader.SongFilePath(w.Chart.storeID)));
    }

    [Fact]
    public void Escape_deselects_first_and_closing_with_unsaved_edits_asks_for_a_second_close()
    {
        using var w = new EditorWorld(Chart());
        var chart = w.Chart;
        w.Key(Key.Right);
        w.Key(Key.Delete);
        w.Key(Key.Right);
        Assert.NotNull(w.Editor.SelectedTile);

        w.Key(Key.Escape);
        Assert.Null(w.Editor.SelectedTile);
        w.Key(Key.Escape);
        w.Step(30);
        Assert.Equal(SongEditorScene.ScreenName, w.Screens.CurrentScreen?.ViewName);
        Assert.Contains(SongEditorScene.UnsavedToast, w.Toasts);

        w.Key(Key.Escape);
        w.Step(30);
        Assert.Equal("Home", w.Screens.CurrentScreen?.ViewName);
        Assert.Null(w.Scene.levelEditor);
        // Leaving keeps the edits in the chart in memory and writes nothing.
        Assert.Equal(2, chart.tileTrack.notes.Count);
        Assert.False(File.Exists(SongCatalogue.Instance!.Loader.SongFilePath(chart.storeID)));
    }

    [Fact]
    public void Reopening_the_editor_builds_a_fresh_field_and_leaves_one_camera()
    {
        using var w = new EditorWorld(Chart());
        var old = w.Editor;
        w.Screens.OpenScreen(SongEditorScene.ScreenName, Chart());
        w.Step(30);
        Assert.NotSame(old, w.Editor);
        Assert.True(old.IsDestroyed);
        Assert.Single(w.T.Host.Rendering.Cameras);
        Assert.Equal(EditorLayers.PointerMask, w.T.Host.Pointer.LayerMask);
        w.Screens.OpenScreen("Home");
        w.Step(30);
        Assert.Equal(-1, w.T.Host.Pointer.LayerMask);
    }
}
