using Keyfall.Core;
using Keyfall.Editor;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Song;
using static Keyfall.Tests.Editor.EditorCharts;

namespace Keyfall.Tests.Editor;

public sealed class AdminSceneTests : IDisposable
{
    private readonly GameTestHost t = new();
    private readonly ScreenManager screens;
    private readonly AdminScene admin;
    private readonly List<string> toasts = new();
    private readonly TinyHttpServer server;

    public AdminSceneTests()
    {
        server = new TinyHttpServer(async (path, s, _) =>
        {
            var body = path switch
            {
                "/song.mid" => DownloadedChartTests.TwoTracks(),
                "/page.html" => "<html></html>"u8.ToArray(),
                _ => null,
            };
            await TinyHttpServer.Answer(s, body == null ? 404 : 200, body ?? []);
        });
        screens = new ScreenManager(t.Host);
        t.Host.AddSystem(screens);
        admin = new AdminScene
        {
            Toast = toasts.Add,
            DownloaderFactory = () => new MidiDownloader(new SocketsHttpHandler { UseProxy = false }, TimeSpan.FromSeconds(5)),
        };
        screens.RegisterScreen(AdminScene.ScreenName, () => admin);
        screens.RegisterScreen(RunLauncher.GameScreenName, () => new EditorWorld.Blank());
        screens.RegisterScreen(SongEditorScene.ScreenName, () => new SongEditorScene { Toast = toasts.Add });
        screens.RegisterScreen("Home", () => new EditorWorld.Blank());
        screens.OpenScreen(AdminScene.ScreenName);
        t.Host.RunFrames(30);
    }

    public void Dispose()
    {
        server.Dispose();
        t.Dispose();
    }

    private void Download(string address, string timePerTile = "")
    {
        admin.songInput.Text = address;
        admin.timePerTileInput.Text = timePerTile;
        admin.TestSong();
        Assert.True(admin.WaitForDownload(TimeSpan.FromSeconds(10)));
        t.Host.RunFrames(30);
    }

    [Fact]
    public void A_downloaded_two_track_file_plays_at_once_and_is_never_saved()
    {
        var current = Make([N(1f)], [N(1f)]);
        GameManager.Instance!.SongTileData = current;

        Download(server.Url("/song.mid"), "0.25");

        Assert.Equal(RunLauncher.GameScreenName, screens.CurrentScreen?.ViewName);
        var chart = GameManager.Instance!.SongTileData!;
        Assert.NotSame(current, chart);
        Assert.Equal("test", chart.storeID);
        Assert.Equal(2, chart.tileTrack.notes.Count);
        Assert.Empty(toasts);
        Assert.Empty(Directory.GetFiles(t.Data.Root, "*.bytes"));
    }

    [Theory]
    [InlineData("/page.html", DownloadedChart.NotMidiMessage)]
    [InlineData("/missing.mid", "Download refused: the server answered 404")]
    [InlineData("ftp://127.0.0.1/song.mid", "Not a download address")]
    public void A_failed_download_says_why_opens_nothing_and_keeps_the_current_chart(string address, string message)
    {
        var current = Make([N(1f)], [N(1f)]);
        GameManager.Instance!.SongTileData = current;

        Download(address.StartsWith('/') ? server.Url(address) : address);

        Assert.Equal(AdminScene.ScreenName, screens.CurrentScreen?.ViewName);
        Assert.Same(current, GameManager.Instance!.SongTileData);
        Assert.Contains(toasts, m => m.StartsWith(message, StringComparison.Ordinal));
        Assert.False(admin.IsDownloading);
    }

    [Fact]
    public void With_no_address_typed_the_stored_default_is_used_and_with_none_at_all_nothing_happens()
    {
        Download("");
        Assert.Equal(0, server.Connections);
        Assert.Empty(toasts);

        t.Host.Settings.SetString(AdminScene.SongUrlSetting, server.Url("/song.mid"));
        screens.OpenScreen("Home");
        t.Host.RunFrames(30);
        screens.OpenScreen(AdminScene.ScreenName);
        t.Host.RunFrames(30);
        Download("");
        Assert.Equal(1, server.Connections);
        Assert.Equal(RunLauncher.GameScreenName, screens.CurrentScreen?.ViewName);
    }

    [Fact]
    public void The_chart_tools_fix_the_current_chart_switch_admin_mode_and_open_the_editor_on_it()
    {
        var chart = Make([N(1f, 0.2f, 60), N(1f, 0.2f, 64), N(2f, 0.2f, 62), N(3f)], [N(1f), N(3f)]);
        GameManager.Instance!.SongTileData = chart;

        admin.FixSong();
        Assert.Equal(2, chart.tileTrack.notes.Count);
        Assert.Same(chart, GameManager.Instance!.SongTileData);

        admin.AdminToggle(true);
        Assert.True(GameManager.Instance!.IsAdmin);
        admin.AdminToggle(false);
        Assert.False(GameManager.Instance!.IsAdmin);

        admin.SongEdtior();
        t.Host.RunFrames(30);
        var editor = screens.GetView<SongEditorScene>(SongEditorScene.ScreenName)!;
        Assert.Same(chart, editor.levelEditor?.songTileData);
        Assert.True(GameManager.Instance!.IsAdmin);
    }
}
