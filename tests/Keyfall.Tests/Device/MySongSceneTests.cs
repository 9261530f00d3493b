using Keyfall.Device;
using Keyfall.Song;

namespace Keyfall.Tests.Device;

public sealed class MySongSceneTests : IDisposable
{
    private readonly DeviceTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    private static MySongScene Open(DeviceHost d)
    {
        MySongScene.Register(d.Screens);
        Keyfall.Engine.Storage.SettingsStore settings = d.Game.Host.Settings;
        StoragePermission.Store(settings, granted: true);
        d.Screens.OpenPopup(ReceiveFromAndroid.MySongPopup);
        d.Game.Host.RunFrames(1);
        return d.Screens.GetView<MySongScene>(ReceiveFromAndroid.MySongPopup)!;
    }

    [Theory]
    [InlineData(false, 0, "Looking for MIDI files…")]
    [InlineData(false, 12, "Looking for MIDI files… 12 found")]
    [InlineData(true, 0, "No MIDI files in your music folders. Drop one onto the window to add it.")]
    [InlineData(true, 1, "1 MIDI file")]
    [InlineData(true, 2500, "2,500 MIDI files")]
    public void TheStatusLineFollowsTheListing(bool done, int count, string text)
    {
        using var t = new GameTestHost();
        Keyfall.UI.L10n.Localization.Instance!.ChangeLanguage(Keyfall.UI.L10n.SystemLanguage.English);
        Assert.Equal(text, MySongScene.Describe(ScanProgress.NotStarted with { Done = done }, count));
    }

    [Fact]
    public void ThousandsOfFilesListWithAFewRowsAndTheChosenOnePlays()
    {
        var song = DeviceTestFolder.Song(6);
        for (var i = 0; i < 2000; i++) dir.Write($"music/{i / 500}/song{i:0000}.mid", song);
        using var d = new DeviceHost(dir.Path("music"));
        var scene = Open(d);
        d.FinishListing();
        d.Game.Host.RunFrames(30);

        Assert.Equal("2,000 MIDI files", scene.StatusText);
        Assert.Equal(2000, scene.localSong.ItemCount);
        Assert.InRange(scene.localSong.CreatedRows, 1, 20);
        Assert.Equal("song0000", scene.localSong.RowFor(0)!.Model!.name);

        scene.localSong.ScrollToIndex(1999);
        d.Game.Host.RunFrames(2);
        var last = scene.localSong.RowFor(1999)!;
        Assert.Equal(("song1999", "3"), (last.Model!.name, last.DetailText));
        Assert.InRange(scene.localSong.CreatedRows, 1, 20);

        last.OnPlayClicked();
        d.Game.Host.RunFrames(1);
        Assert.Equal("Converting…", last.DetailText);
        d.FinishPlaying();
        Assert.Equal("song1999", d.Manager.SongTileData?.name);
        Assert.Equal("Game", d.Screens.CurrentScreen?.ViewName);
    }

    [Fact]
    public void ARowThatCannotBePlayedShowsWhyAndEachOpeningListsAfresh()
    {
        dir.Write("music/bad.mid", "no midi here"u8.ToArray());
        using var d = new DeviceHost(dir.Path("music"));
        var scene = Open(d);
        d.FinishListing();
        d.Game.Host.RunFrames(2);

        var row = scene.localSong.RowFor(0)!;
        Assert.Equal("music", row.DetailText);
        row.OnPlayClicked();
        d.FinishPlaying();
        Assert.Equal("Not a valid MIDI file", scene.localSong.RowFor(0)!.DetailText);
        Assert.Equal("not a MIDI file: it does not begin with an MThd chunk", d.Songs.LocalSongProblem(scene.songList[0].storeID));
        Assert.Contains("Cannot play bad", d.Toasts.Last());

        d.Screens.Close();
        d.Game.Host.RunFrames(30);
        dir.Write("music/good.mid", DeviceTestFolder.Song(5));
        d.Screens.OpenPopup(ReceiveFromAndroid.MySongPopup);
        d.FinishListing();
        d.Game.Host.RunFrames(30);
        Assert.Equal(["bad", "good"], scene.songList.Select(s => s.name));
        Assert.Equal("2 MIDI files", scene.StatusText);
    }
}
