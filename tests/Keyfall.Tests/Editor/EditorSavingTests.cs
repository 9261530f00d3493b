using Keyfall.Core;
using Keyfall.Editor;
using Keyfall.Engine.Storage;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;
using static Keyfall.Tests.Editor.EditorCharts;

namespace Keyfall.Tests.Editor;

public class EditorSavingTests
{
    // A catalogue song, so that its built-in chart exists and loading it reads the saved file instead.
    private const string StoreId = "amazing_grace";

    private static SongTileData Chart() => Make(
        [N(1.5f), N(0.5f), N(1.0f, 0.6f)],
        [N(0.5f, 0.4f, 48), N(1.0f, 0.4f, 50), N(1.5f, 0.4f, 52)],
        storeID: StoreId);

    private static SongTileData Reload(EditorWorld w) => SongCatalogue.Instance!.Loader.LoadSong(StoreId);

    [Fact]
    public void Saving_writes_the_song_file_through_a_renamed_temporary_file_with_the_tiles_in_time_order()
    {
        using var w = new EditorWorld(Chart());
        Assert.True(w.Editor.Save());

        var loaded = Reload(w);
        Assert.Equal([0.5f, 1.0f, 1.5f], loaded.tileTrack.notes.Select(n => n.time));
        Assert.Equal(0.6f, loaded.tileTrack.notes[1].length);
        Assert.Equal(3, loaded.playTrack.notes.Count);
        Assert.Equal([StoreId + SongLoader.SongFileExtension], Directory.GetFiles(w.T.Data.Root, StoreId + "*").Select(Path.GetFileName));
        Assert.Empty(Directory.GetFiles(w.T.Data.Root, "*.tmp"));
        Assert.Contains(LevelEditor.SavedToast, w.Toasts);
        Assert.False(w.Editor.History.IsDirty);
    }

    [Fact]
    public void A_chart_left_without_tiles_is_saved_and_loads_again()
    {
        using var w = new EditorWorld(Chart());
        foreach (var tile in w.Editor.tileList.ToList()) w.Editor.RemoveTile(tile);
        Assert.Empty(w.Chart.tileTrack.notes);

        Assert.True(w.Editor.Save());

        var loaded = Reload(w);
        Assert.Empty(loaded.tileTrack.notes);
        Assert.Equal(3, loaded.playTrack.notes.Count);
        using var again = new EditorWorld(loaded);
        Assert.Empty(again.Editor.tileList);
        Assert.Equal(3, again.Editor.playbackList.Count);
    }

    [Fact]
    public void A_save_that_fails_leaves_the_last_saved_chart_whole_and_says_so()
    {
        using var w = new EditorWorld(Chart());
        Assert.True(w.Editor.Save(announce: false));
        var path = SongCatalogue.Instance!.Loader.SongFilePath(StoreId);
        var saved = File.ReadAllBytes(path);
        w.Editor.RemoveTile(w.Editor.tileList[0]);

        // The temporary file cannot be made: the write breaks off before the rename.
        using (new Storage.RefusingFolder(w.T.Data.Root)) Assert.False(w.Editor.Save());

        Assert.Equal(saved, File.ReadAllBytes(path));
        Assert.Equal(3, Reload(w).tileTrack.notes.Count);
        Assert.Contains(LevelEditor.SaveFailedToast, w.Toasts);
        Assert.True(w.Editor.History.IsDirty);
    }

    [Fact]
    public void A_test_run_saves_the_chart_makes_it_current_and_plays_it_without_taking_the_backing_track_away()
    {
        using var w = new EditorWorld(Chart());
        // The catalogue's own record, as the editor finds it by the chart's storeID; given a backing track here.
        var song = GameManager.Instance!.SongList.First(s => s.storeID == StoreId);
        song.beat = 1;
        Profile.Instance!.SongData = song;
        var beatDuringRun = 0;
        w.Screens.RegisterScreen(RunLauncher.GameScreenName, () => new BeatProbe(() => beatDuringRun = song.beat));

        var chart = w.Chart;
        Assert.True(w.Editor.Play());
        Assert.Equal(-1, song.beat);
        w.Step(60);

        Assert.Equal(RunLauncher.GameScreenName, w.Screens.CurrentScreen?.ViewName);
        Assert.Null(w.Scene.levelEditor);
        Assert.Same(chart, GameManager.Instance!.SongTileData);
        Assert.Equal([0.5f, 1.0f, 1.5f], chart.tileTrack.notes.Select(n => n.time));
        Assert.Equal(-1, beatDuringRun);
        Assert.Equal(1, song.beat);
        Assert.Equal(3, Reload(w).tileTrack.notes.Count);
    }

    [Fact]
    public void A_test_run_of_a_chart_without_tiles_saves_it_and_stays_in_the_editor()
    {
        using var w = new EditorWorld(Chart());
        foreach (var tile in w.Editor.tileList.ToList()) w.Editor.RemoveTile(tile);

        Assert.False(w.Editor.Play());
        w.Step(30);

        Assert.Equal(SongEditorScene.ScreenName, w.Screens.CurrentScreen?.ViewName);
        Assert.Contains(LevelEditor.NoTilesToast, w.Toasts);
        Assert.Empty(Reload(w).tileTrack.notes);
    }

    /// <summary>A game screen that notes the song's backing-track flag when the run is set up.</summary>
    private sealed class BeatProbe(Action probe) : Engine.UI.View
    {
        protected override void OnSet(object? data) => probe();
    }
}
