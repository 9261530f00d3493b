using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Core;

namespace Keyfall.Tests.Device;

public sealed class DeviceBridgeTests : IDisposable
{
    private readonly DeviceTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    private sealed class RecordingPlugin : IDevicePlugin
    {
        public List<string> Calls { get; } = new();
        public void SetActivity(EngineHost activity) => Calls.Add("SetActivity");
        public void Toast(string message) => Calls.Add("Toast " + message);
        public void RequestPermissions() => Calls.Add("RequestPermissions");

        public string[] AudioList()
        {
            Calls.Add("AudioList");
            return ["Tune,/m/tune.mid,Artist,10,audio/midi"];
        }

        public event Action<IReadOnlyList<string>>? AudioEntriesFound { add { } remove { } }
        public ScanProgress ListingProgress => ScanProgress.NotStarted;
    }

    [Fact]
    public void TheFirstToastCreatesThePluginAndHandsItTheAppBeforeToasting()
    {
        using var t = new GameTestHost();
        var plugin = new RecordingPlugin();
        var made = 0;
        t.Host.Services.Register<IDevicePlugin>(_ =>
        {
            made++;
            return plugin;
        });
        var manager = GameManager.Instance!;
        DeviceBridge.Instance!.InitDevice();
        Assert.False(manager.PluginReady);

        GameManager.Toast("Out of coins");
        GameManager.Toast("Thank you!");

        Assert.True(manager.PluginReady);
        Assert.Equal(1, made);
        Assert.Equal(["SetActivity", "Toast Out of coins", "Toast Thank you!"], plugin.Calls);
    }

    [Fact]
    public void EveryListingAsksForThePermissionBeforeTheList()
    {
        using var t = new GameTestHost();
        var plugin = new RecordingPlugin();
        t.Host.Services.Register<IDevicePlugin>(_ => plugin);
        var manager = GameManager.Instance!;

        manager.LoadLocalSong();
        manager.LoadLocalSong();

        Assert.Equal(["SetActivity", "RequestPermissions", "AudioList", "RequestPermissions", "AudioList"], plugin.Calls);
        var song = Assert.Single(manager.LocalSongList);
        Assert.Equal(("Tune", "/m/tune.mid", "Artist", true), (song.name, song.storeID, song.author, song.externalSong));
    }

    [Fact]
    public void ToastsShowOnTheCanvasAndWaitForTheScreenManagerWhenThereIsNoneYet()
    {
        using var t = new GameTestHost();
        GameManager.Toast("Out of coins"); // raised before the device side is connected
        DeviceBridge.Instance!.InitDevice();
        var screens = new Keyfall.Engine.UI.ScreenManager(t.Host);
        t.Host.AddSystem(screens);
        t.Host.RunFrames(1);
        Assert.Equal((true, "Out of coins"), (screens.ToastShowing, screens.ToastText));

        GameManager.Toast("Thank you!");
        Assert.Equal("Thank you!", screens.ToastText);
    }

    [Fact]
    public void ThePermissionQuestionComesOnceAndAGrantOpensMySongs()
    {
        using var d = new DeviceHost(dir.Root);
        d.Manager.RequestPermissions();
        d.Manager.RequestPermissions();
        Assert.Equal([StoragePermission.Question], d.Questions);
        Assert.True(d.Plugin.PermissionQuestionOpen);

        d.AnswerQuestion(granted: true);
        d.Game.Host.RunFrames(30);
        Assert.True(DeviceBridge.Instance!.StoragePermissionGranted);
        Assert.Equal(1, d.OpenPopups("MySong"));

        // Granted already: nothing is asked and nothing answered, so nothing tries to open My songs again.
        d.Manager.RequestPermissions();
        d.Manager.LoadLocalSong();
        d.Game.Host.RunFrames(30);
        Assert.Single(d.Questions);
        Assert.Equal(1, d.OpenPopups("MySong"));
        Assert.Equal(0, d.Game.Log.Count(m => m.Contains("is already open", StringComparison.Ordinal)));

        d.Game.Host.Settings.Save();
        var stored = new Keyfall.Engine.Storage.SettingsStore(d.Game.Host.Settings.FilePath, new Keyfall.Engine.Logging.Logger());
        Assert.True(StoragePermission.IsGranted(stored));
    }

    [Fact]
    public void ARefusalIsKeptOpensNothingAndTheQuestionMayBeAskedAgain()
    {
        using var d = new DeviceHost(dir.Root);
        d.Manager.RequestPermissions();
        d.AnswerQuestion(granted: false);
        d.Game.Host.RunFrames(30);

        Assert.Equal((false, true), (DeviceBridge.Instance!.StoragePermissionGranted, StoragePermission.WasAnswered(d.Game.Host.Settings)));
        Assert.Equal(0, d.OpenPopups("MySong"));
        Assert.Empty(d.Plugin.AudioList());

        d.Manager.RequestPermissions();
        Assert.Equal(2, d.Questions.Count);
    }

    [Fact]
    public void WithNothingToAskThePlayerARequestIsRefusedAtOnceAndNothingWaits()
    {
        // The game's own host: its question needs the screens, and there are none.
        using var t = new GameTestHost();
        var plugin = DesktopDevicePlugin.Create(t.Host);
        plugin.ScanRoots = () => [];
        t.Host.Services.Register<IDevicePlugin>(_ => plugin);
        GameManager.Instance!.RequestPermissions();
        t.Host.RunFrames(2);

        Assert.False(plugin.PermissionQuestionOpen);
        Assert.False(DeviceBridge.Instance!.StoragePermissionGranted);
        GameManager.Instance!.RequestPermissions();
        Assert.False(plugin.PermissionQuestionOpen);
    }

    [Theory]
    [InlineData("0", 1)]
    [InlineData("1", 0)]
    [InlineData("", 0)]
    [InlineData("00", 0)]
    [InlineData(" 0", 0)]
    public void OnlyTheAnswerZeroOpensMySongs(string answer, int popups)
    {
        using var d = new DeviceHost(dir.Root);
        d.Manager.RequestPermissions(); // creates the plugin and its receiver
        var receiver = d.Game.Host.Find(ReceiveFromAndroid.ObjectName)!.GetComponent<ReceiveFromAndroid>()!;
        receiver.AndroidCallback(answer);
        receiver.AndroidCallback(answer);
        d.Game.Host.RunFrames(30);
        Assert.Equal(popups, d.OpenPopups("MySong"));
    }

    [Fact]
    public void TheListingStreamsTheMusicFoldersIntoTheLocalSongList()
    {
        var song = DeviceTestFolder.Song(5);
        for (var i = 0; i < 600; i++) dir.Write($"music/{i / 100}/tune{i:000}.mid", song);
        dir.Write("music/empty.mid", []);
        dir.Write("music/cover.jpg", song);
        using var d = new DeviceHost(dir.Path("music"));
        StoragePermission.Store(d.Game.Host.Settings, granted: true);
        var changes = 0;
        d.Songs.LocalSongListChanged += () => changes++;

        d.Manager.LoadLocalSong();
        d.FinishListing();

        var list = d.Manager.LocalSongList;
        Assert.Equal(601, list.Count);
        Assert.Equal("empty", list[0].name);
        Assert.Equal(Enumerable.Range(0, 600).Select(i => $"tune{i:000}"), list.Skip(1).Select(s => s.name));
        Assert.All(list, s => Assert.True(s.externalSong));
        Assert.Equal("not a MIDI file: the file is empty", d.Songs.LocalSongProblem(list[0].storeID));
        Assert.Null(d.Songs.LocalSongProblem(list[1].storeID));
        Assert.True(changes >= 2);
        Assert.Equal(new ScanProgress(7, 601, 0, Done: true), d.Songs.LocalSongScan);

        // Opening again lists afresh: a new file appears, nothing is listed twice.
        dir.Write("music/added later.mid", song);
        d.Manager.LoadLocalSong();
        d.FinishListing();
        Assert.Equal(602, d.Manager.LocalSongList.Count);
        Assert.Equal("added later", d.Manager.LocalSongList[0].name);
    }
}
