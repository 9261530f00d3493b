/*
 * Drives the popup that lists the player's own MIDI files, from its status line and progress bar
 * to its rows, the choice of tile source and the request for permission. Most tests write files,
 * open the popup through Open, then call FinishListing and FinishPreparing in that order, since
 * only files already listed can be worked out. Row texts and counts are settled only after both.
 * The records written to the cache folder link one opening, or one play, to the next.
 */
using Keyfall.Device;
using Keyfall.Song;
using Keyfall.UI;
using Keyfall.UI.OwnSongs;
using static Keyfall.Tests.Song.MidiBytes;

namespace Keyfall.Tests.Device;

public sealed class MySongSceneTests : IDisposable
{
    private readonly DeviceTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Registers the scene, opens it as a popup and runs 30 frames so that it is up before the test
    /// touches it. The permission has to be stored before the popup opens; with permission false
    /// nothing is stored, and the popup starts by offering its button.
    /// </summary>
    private static MySongScene Open(DeviceHost d, bool permission = true)
    {
        MySongScene.Register(d.Screens);
        if (permission) StoragePermission.Store(d.Game.Host.Settings, granted: true);
        d.Screens.OpenPopup(ViewNames.MySong);
        d.Game.Host.RunFrames(30);
        return d.Screens.GetView<MySongScene>(ViewNames.MySong)!;
    }

    /// <summary>
    /// The cases run in order of precedence. A missing permission wins even when 3 files are
    /// listed, and hides the counts; then an unfinished listing, then an empty result, then files
    /// still being worked out. Only when listed and settled files agree does the line give the
    /// total. The counts line stays empty while no file is found.
    /// </summary>
    public static TheoryData<bool, bool, int, int, string, string> Statuses() => new()
    {
        // permission, listing done, files listed, files worked out (of those listed), status line, counts line
        { false, false, 0, 0, "Allow Keyfall to read your music folders to see your MIDI files", "" },
        { false, true, 3, 3, "Allow Keyfall to read your music folders to see your MIDI files", "" },
        { true, false, 0, 0, "Looking for MIDI files...", "" },
        { true, false, 12, 4, "Looking for MIDI files...", "Found: 12 · Converted: 3 · Failed: 1" },
        { true, true, 0, 0, "No MIDI files in your music folders. Drop one onto the window to add it.", "" },
        { true, true, 12, 4, "Getting your songs ready...", "Found: 12 · Converted: 3 · Failed: 1" },
        { true, true, 2500, 2500, "MIDI files: 2,500", "Found: 2,500 · Converted: 2,499 · Failed: 1" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void TheStatusLineFollowsThePermissionTheListingAndTheConversion(bool permission, bool listed, int count, int settled, string text, string counts)
    {
        using var t = new GameTestHost();
        // The settled files are split into at most one failure and the rest converted: 4 gives 3
        // and 1, 2500 gives 2499 and 1, and Math.Max keeps 0 from turning into -1.
        var status = new MySongStatus(true, !permission, ScanProgress.NotStarted with { Done = listed, FilesFound = count },
            new PreparationProgress(count, Math.Max(0, settled - 1), Math.Min(1, settled)), count);
        Assert.Equal((text, counts), (status.Text(), status.CountsText()));
    }

    [Fact]
    public void ThousandsOfFilesListWithAFewRowsAndTheChosenOnePlays()
    {
        var song = DeviceTestFolder.Song(6);
        // Dividing by 500 spreads the files over folders 0 to 3. The four-digit padding makes name
        // order equal number order, so row 1999 must be song1999.
        for (var i = 0; i < 2000; i++) dir.Write($"music/{i / 500}/song{i:0000}.mid", song);
        using var d = new DeviceHost(dir.Path("music"));
        var scene = Open(d);
        d.FinishListing();
        d.FinishPreparing();

        Assert.Equal(("MIDI files: 2,000", "Found: 2,000 · Converted: 2,000 · Failed: 0", 1f), (scene.StatusText, scene.CountsText, scene.BarFill));
        Assert.Equal(2000, scene.localSong.ItemCount);
        // The list creates rows for what is in view, not for all 2,000 songs. The same bound is
        // checked again after scrolling to the end, where rows that piled up would show.
        Assert.InRange(scene.localSong.CreatedRows, 1, 20);
        Assert.Equal("song0000", scene.localSong.RowFor(0)!.Model!.name);

        scene.localSong.ScrollToIndex(1999);
        d.Game.Host.RunFrames(2);
        var last = scene.localSong.RowFor(1999)!;
        Assert.Equal(("song1999", "Hard · Tiles: 5"), (last.Model!.name, last.DetailText));
        Assert.InRange(scene.localSong.CreatedRows, 1, 20);

        d.Click(last.PlayButton);
        // One frame is enough for the row to show that the song is being prepared; the text has to
        // be read before FinishPlaying completes the work.
        d.Game.Host.RunFrames(1);
        Assert.Equal("Preparing the song...", last.DetailText);
        d.FinishPlaying();
        Assert.Equal("song1999", d.Manager.SongTileData?.name);
        Assert.Equal("Game", d.Screens.CurrentScreen?.ViewName);
    }

    [Fact]
    public void TheBarCountsFilesFoundConvertedAndFailedAsTheyAreWorkedOut()
    {
        dir.Write("music/a.mid", DeviceTestFolder.Song(5));
        dir.Write("music/b.mid", DeviceTestFolder.Band());
        dir.Write("music/c.mid", "no midi here"u8.ToArray());
        using var d = new DeviceHost(dir.Path("music"));
        var fills = new List<float>();
        // Subscribed before the popup opens so that the first file is not missed. The handler
        // reads the overall fraction after each file, and a file that fails moves the bar as much
        // as one that converts, hence thirds up to 1.
        d.Songs.Preparation.Prepared += (_, _, _) => fills.Add(d.Songs.Preparation.Progress.Fraction);
        var scene = Open(d);
        d.FinishListing();
        d.FinishPreparing();

        Assert.Equal([1f / 3, 2f / 3, 1f], fills);
        Assert.True(scene.BarShown);
        Assert.Equal(("MIDI files: 3", "Found: 3 · Converted: 2 · Failed: 1"), (scene.StatusText, scene.CountsText));
        Assert.Equal("Not a valid MIDI file", scene.localSong.RowFor(2)!.DetailText);
        // Worked out once: the records answer the next opening, and nothing is converted again.
        var records = Directory.GetFiles(d.Songs.MySongCache.Folder).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Three files leave two records, because the refused c.mid gets none.
        Assert.Equal(2, records.Count);
        d.Screens.Close();
        d.Game.Host.RunFrames(30);
        d.Screens.OpenPopup(ViewNames.MySong);
        d.FinishListing();
        d.FinishPreparing();
        Assert.Equal("Found: 3 · Converted: 2 · Failed: 1", scene.CountsText);
        // Comparing write times as well as names catches a record that was rewritten with the same
        // content.
        Assert.Equal(records, Directory.GetFiles(d.Songs.MySongCache.Folder).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    [Fact]
    public void ARowTellsWhoMadeTheFileItsDifficultyTilesAndWhatWasMended()
    {
        // Five notes start 480 ticks apart, one quarter note at this division, and none is ever
        // ended. Each needs mending, which gives the ×5 in the row's note.
        var unended = Smf(0, 480, Track(Meta(0, 1, "Sequenced by Sam"), Tempo(0, 500_000),
            On(0, 0, 60), On(480, 0, 62), On(480, 0, 64), On(480, 0, 65), On(480, 0, 67), End(480)));
        // The leading digits fix the row order, so rows 0 to 2 match the expected lists below.
        dir.Write("music/1 band.mid", DeviceTestFolder.Band());
        dir.Write("music/2 unended.mid", unended);
        dir.Write("music/3 plain.mid", DeviceTestFolder.Song(5));
        using var d = new DeviceHost(dir.Path("music"));
        var scene = Open(d);
        d.FinishListing();
        d.FinishPreparing();

        var rows = Enumerable.Range(0, 3).Select(i => scene.localSong.RowFor(i)!).ToArray();
        // Cutting at the last separator drops the tile count and leaves maker and difficulty. A
        // file that names no maker is left with the difficulty alone, as in "Hard".
        Assert.Equal(["Clara Composer · Hard", "Sequenced by Sam · Hard", "Hard"], rows.Select(r => r.DetailText[..r.DetailText.LastIndexOf(" · ", StringComparison.Ordinal)]));
        Assert.All(rows, r => Assert.Matches(" · Tiles: [0-9]+$", " · " + r.DetailText));
        Assert.Equal(["", "Mended: unended notes ×5", ""], rows.Select(r => r.NoteText));
        Assert.All(rows, r => Assert.Equal("Automatic ▾", r.TilesButton.Text));
        // The maker shown on a row is not taken from the song entry, whose author stays empty even
        // for files that name one.
        Assert.All(d.Songs.LocalSongList, s => Assert.Equal("", s.author));
    }

    [Fact]
    public void TheTilesComeFromTheTrackThePlayerPicksOnTheRowAndTheRecordKeepsIt()
    {
        var path = dir.Write("music/band.mid", DeviceTestFolder.Band());
        using var d = new DeviceHost(dir.Path("music"));
        var scene = Open(d);
        d.FinishListing();
        d.FinishPreparing();
        var row = scene.localSong.RowFor(0)!;

        d.Click(row.TilesButton);
        d.Game.Host.RunFrames(30);
        var choice = d.Screens.GetView<TileSourcePopup>(ViewNames.MySongTiles)!;
        Assert.Equal(ViewNames.MySongTiles, d.Screens.TopPopup?.ViewName);
        // Automatic and Melody come first, then the tracks that can give tiles, numbered from 1
        // here. That puts track n at index n + 1 of the list.
        Assert.Equal([TileSource.Auto, TileSource.Melody, TileSource.OfTrack(1), TileSource.OfTrack(2), TileSource.OfTrack(3)], choice.Offered);
        var shown = Enumerable.Range(0, 5).Select(i => choice.List.RowFor(i)!).ToArray();
        Assert.Equal(["Automatic", "Melody", "Right hand", "Left hand", "Drums"], shown.Select(r => r.Text));
        Assert.Equal(["Track 1 · Notes: 16", "Track 2 · Notes: 8", "Track 3 · Notes: 16"], shown[2..].Select(r => r.HoldsText));
        Assert.Equal([true, false, false, false, false], shown.Select(r => r.IsCurrent));

        // Index 3 is the left hand, track 2. The choice makes the file be worked out again, so
        // FinishPreparing is needed before the row and the record are read.
        d.Click(shown[3]);
        d.Game.Host.RunFrames(30);
        d.FinishPreparing();
        Assert.NotEqual(ViewNames.MySongTiles, d.Screens.TopPopup?.ViewName);
        Assert.Equal("Left hand ▾", scene.localSong.RowFor(0)!.TilesButton.Text);
        Assert.Equal(TileSource.OfTrack(2), d.Songs.MySongCache.StoredChoice(path));

        // The choice holds for a play, and for the next opening of the list.
        d.Click(scene.localSong.RowFor(0)!.PlayButton);
        d.FinishPlaying();
        var chart = d.Manager.SongTileData!;
        // The left hand keeps to keys 48 to 52, so a tile taken from another track would most
        // likely fall outside the range.
        Assert.All(chart.tileTrack.notes, n => Assert.InRange(n.key, 48, 52));
        // The choice changes the tiles, not the music: 16 + 8 + 16 notes from the three tracks
        // still play.
        Assert.Equal(40, chart.playTrack.notes.Count);
        // No choice is passed to the loader here, so track:2 can only come from the stored record.
        // The 8 tiles match the 8 notes the popup showed for that track.
        Assert.Equal("ok, 8 tiles from track:2", MySongLoader.Load(d.Songs.MySongCache, path, "band").Describe());
    }

    [Fact]
    public void AChoiceTheFileCannotGiveKeepsTheTilesItHadAndSaysWhy()
    {
        var path = dir.Write("music/band.mid", DeviceTestFolder.Band());
        using var d = new DeviceHost(dir.Path("music"));
        var scene = Open(d);
        d.FinishListing();
        d.FinishPreparing();

        // The popup would not offer track 9, so the choice is made directly on the songs. The
        // failure must leave both the stored choice and the row as they were.
        d.Songs.ChooseTiles(d.Songs.LocalSongList[0], TileSource.OfTrack(9));
        d.FinishPreparing();

        Assert.Equal("Cannot take the tiles from band: This file has no notes to play", d.Toasts.Last());
        Assert.Equal(TileSource.Auto, d.Songs.MySongCache.StoredChoice(path));
        Assert.Equal("Automatic ▾", scene.localSong.RowFor(0)!.TilesButton.Text);
    }

    [Fact]
    public void WithoutThePermissionThePopupOffersToAskForItInsteadOfLookingForever()
    {
        dir.Write("music/a.mid", DeviceTestFolder.Song(5));
        using var d = new DeviceHost(dir.Path("music"));
        var scene = Open(d, permission: false);
        // These frames give a listing time to start by mistake; the song list has to be empty
        // after them.
        d.Game.Host.RunFrames(120);

        Assert.Equal("Allow Keyfall to read your music folders to see your MIDI files", scene.StatusText);
        Assert.True(scene.AllowButton.Visible);
        Assert.Empty(scene.songList);
        Assert.Empty(d.Questions); // opening asks nothing by itself: the button does
        d.Click(scene.AllowButton);
        // Refusing leaves the button in place, and pressing it again asks a second time, so two
        // questions are counted before the player agrees.
        d.AnswerQuestion(false);
        d.Game.Host.RunFrames(2);
        Assert.Equal("Allow Keyfall to read your music folders to see your MIDI files", scene.StatusText);
        d.Click(scene.AllowButton);
        Assert.Equal(2, d.Questions.Count);

        d.AnswerQuestion(true);
        // Granting the permission starts the listing in the popup that is already open. The checks
        // below make sure that it was not opened a second time to get there.
        d.FinishListing();
        d.FinishPreparing();
        Assert.Equal(("MIDI files: 1", false), (scene.StatusText, scene.AllowButton.Visible));
        Assert.Equal(1, d.OpenPopups(ViewNames.MySong));
        Assert.Equal(0, d.Game.Log.Count(m => m.Contains("is already open", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARowThatCannotBePlayedShowsWhyAndEachOpeningListsAfresh()
    {
        dir.Write("music/bad.mid", "no midi here"u8.ToArray());
        using var d = new DeviceHost(dir.Path("music"));
        var scene = Open(d);
        d.FinishListing();
        d.FinishPreparing();

        var row = scene.localSong.RowFor(0)!;
        Assert.Equal("Not a valid MIDI file", row.DetailText);
        Assert.False(row.TilesButton.Visible);
        // Calls the row's handler directly. Playing a file already known to be bad still goes
        // through the player, which raises the toast and leaves the row's reason in place.
        row.OnPlayClicked();
        d.FinishPlaying();
        Assert.Equal("Not a valid MIDI file", scene.localSong.RowFor(0)!.DetailText);
        // The toast says why in the player's words; the whole reason is kept for the log.
        Assert.Equal("not a MIDI file: it does not begin with an MThd chunk", d.Songs.LocalSongProblem(scene.songList[0].storeID));
        Assert.Equal("Cannot play bad. Not a valid MIDI file", d.Toasts.Last());

        d.Screens.Close();
        d.Game.Host.RunFrames(30);
        // Written while the popup is closed, so it can show up only if the next opening lists the
        // folder again.
        dir.Write("music/good.mid", DeviceTestFolder.Song(5));
        d.Screens.OpenPopup(ViewNames.MySong);
        d.FinishListing();
        d.FinishPreparing();
        Assert.Equal(["bad", "good"], scene.songList.Select(s => s.name));
        Assert.Equal("MIDI files: 2", scene.StatusText);
    }
}
