/*
 * Plays a user's own MIDI files through a DeviceHost, by direct call or by dropping them on the
 * window, and checks what the game is left with: the chart, the screen, the toasts and the cache
 * folder. Conversion goes on after the call that starts it, so a test must call FinishPlaying
 * before it reads the outcome. The test framework makes a new instance for each test and disposes
 * it afterwards, so every test has a DeviceTestFolder of its own.
 */
using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Input;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Tests.Device;

public sealed class MySongPlayerTests : IDisposable
{
    private readonly DeviceTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    private static void Drop(DeviceHost d, params string[] paths)
    {
        // The events are all injected before the single frame runs, so several paths arrive
        // together, as one drop of many files would.
        foreach (var path in paths) d.Game.Host.Input.Inject(new InputEvent(InputEventKind.FileDrop, 0, Text: path));
        d.Game.Host.RunFrames(1);
    }

    [Fact]
    public void PlayingAFileMakesItTheCurrentChartOpensTheGameAndShowsItsTitle()
    {
        var path = dir.Write("music/tune.mid", DeviceTestFolder.Song(9));
        using var d = new DeviceHost(dir.Root);
        Assert.True(d.Manager.ReadSongList());
        // A catalogue song is made current first, because the played file takes over its id and
        // storeID under a new name. Keeping the old name aside lets the test show that the
        // catalogue's own object is not renamed.
        var catalogueSong = d.Manager.SongList[0];
        var catalogueName = catalogueSong.name;
        Profile.Instance!.SongData = catalogueSong;
        var results = new List<MySongLoadResult>();
        d.Songs.MySongPlayer.Finished += (_, r) => results.Add(r);

        Assert.True(d.Manager.PlayExternalSong(path, "My Tune"));
        Assert.False(d.Manager.PlayExternalSong(path, "My Tune")); // one conversion at a time
        d.FinishPlaying();

        var chart = d.Manager.SongTileData!;
        // Song(9) gives 8 tiles, one fewer than its argument.
        Assert.Equal(("My Tune", 1f, 8), (chart.name, chart.speedModifier, chart.tileTrack.notes.Count));
        Assert.Equal("Game", d.Screens.CurrentScreen?.ViewName);
        Assert.False(d.Screens.LoadingActive);
        var current = Profile.Instance!.SongData!;
        Assert.Equal(("My Tune", catalogueSong.id, catalogueSong.storeID), (current.name, current.id, current.storeID));
        Assert.Equal(catalogueName, catalogueSong.name);

        d.Manager.PlayExternalSong(path, "My Tune");
        d.FinishPlaying();
        Assert.Equal([false, true], results.Select(r => r.FromCache));
        // The play leaves two files in the cache folder, and the second play, answered from the
        // cache, adds none.
        Assert.Equal(2, Directory.GetFiles(d.Songs.MySongCache.Folder).Length);
    }

    [Theory]
    [InlineData("broken.mid", "Cannot play broken. Not a valid MIDI file", "not a MIDI file: it does not begin with an MThd chunk")]
    [InlineData("missing.mid", "Cannot play missing. The file is no longer there", "file not found")]
    public void AFileThatCannotBePlayedKeepsTheCurrentChartAndSaysWhy(string name, string toast, string reason)
    {
        // The missing file gets a path but is never written; the broken one exists but starts with
        // RIFF instead of MThd.
        var path = name == "missing.mid" ? dir.Path(name) : dir.Write(name, "RIFF....WAVEfmt "u8.ToArray());
        using var d = new DeviceHost(dir.Root);
        // Compared by reference below, so even an equal chart put in its place would fail the
        // test.
        var before = new SongTileData { name = "before" };
        d.Manager.SongTileData = before;

        d.Manager.PlayExternalSong(path, Path.GetFileNameWithoutExtension(name));
        d.FinishPlaying();

        Assert.Same(before, d.Manager.SongTileData);
        Assert.Equal(toast, d.Toasts.Last());
        Assert.Equal(toast, d.Screens.ToastText);
        Assert.Null(d.Screens.CurrentScreen);
        Assert.False(d.Screens.LoadingActive);
        Assert.Equal(reason, d.Songs.LocalSongProblem(path));
        Assert.Empty(Directory.GetFiles(d.Songs.MySongCache.Folder));
    }

    [Fact]
    public void ADroppedMidiFileJoinsTheSongsIsRememberedAndPlays()
    {
        var path = dir.Write("elsewhere/Dropped Tune.MID", DeviceTestFolder.Song(4));
        // The host looks in music while the file lies in elsewhere, so only the drop can bring it
        // into the list.
        using var d = new DeviceHost(dir.Path("music"));

        // The text file comes first and is passed over without a toast, since the same drop holds
        // a playable file. The upper-case .MID counts as MIDI.
        Drop(d, dir.Write("notes.txt", "x"u8.ToArray()), path);
        d.FinishPlaying();

        var song = Assert.Single(d.Manager.LocalSongList);
        // The folder is no artist: the list shows who made the file only when the file says.
        Assert.Equal(("Dropped Tune", path, ""), (song.name, song.storeID, song.author));
        Assert.Equal([path], MusicFolders.AddedFiles(d.Game.Host.Settings));
        Assert.Equal("Dropped Tune", d.Manager.SongTileData?.name);
        Assert.Equal("Game", d.Screens.CurrentScreen?.ViewName);
        Assert.Empty(d.Toasts);

        // Dropping a path that is already listed must not add a second entry.
        Drop(d, path);
        d.FinishPlaying();
        Assert.Single(d.Manager.LocalSongList);
    }

    [Fact]
    public void DroppingSomethingElseOnlySaysWhatKeyfallPlays()
    {
        using var d = new DeviceHost(dir.Root);
        // A folder is refused even when its name ends in .mid, and the two refused paths share one
        // toast.
        Drop(d, dir.Write("photo.png", [1, 2, 3]), dir.Folder("folder.mid"));
        Assert.Equal([MySongs.NotMidiToast], d.Toasts);
        Assert.Empty(d.Manager.LocalSongList);
        Assert.False(d.Songs.MySongPlayer.Busy);
    }
}
