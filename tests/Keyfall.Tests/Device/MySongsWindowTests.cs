/*
 * Walks a list of named shots through one window run and saves each as a PNG. The session callback
 * prepares the game and sets up the first shot; after that the Until callback does the work each
 * time it is called, waiting for the shot to settle, asking for a capture, then setting up the
 * next. The two callbacks share next, takenAt, startedAt and screens. Shots build on the state
 * left by the one before, so their order matters.
 */
using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Imaging;
using Keyfall.Engine.UI;
using Keyfall.Song;
using Keyfall.Tests.Results;
using Keyfall.UI;
using Keyfall.UI.Home;
using Keyfall.UI.L10n;
using Keyfall.UI.OwnSongs;
using static Keyfall.Tests.Song.MidiBytes;
using Texts = Keyfall.UI.L10n.Localization;

namespace Keyfall.Tests.Device;

/// <summary>
/// My songs in a real window, in English and Japanese: the list of a small music folder once every file is worked
/// out (artist, difficulty, tiles, a mend note, a file that cannot play, the bar), the choice of where a file's
/// tiles come from, the list without the permission, and the catalogue sorted by difficulty. Frames go into
/// KEYFALL_SCREENSHOT_DIR for looking at: <c>xvfb-run -s "-screen 0 1280x1024x24" env KEYFALL_SCREENSHOT_DIR=/tmp/shots
/// dotnet test --filter MySongsWindowTests</c>.
/// </summary>
[Collection(Keyfall.Tests.Window.RealDevicesCollection.Name)]
public sealed class MySongsWindowTests : IDisposable
{
    private readonly DeviceTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Needs the environment variable to be set. The folder is created if it is not there yet, and
    /// an existing one is used as it is.
    /// </summary>
    private static string Folder => Directory.CreateDirectory(Environment.GetEnvironmentVariable("KEYFALL_SCREENSHOT_DIR")!).FullName;

    /// <summary>
    /// Setup brings up the view. Ready, when given, has to hold before the capture; without it the
    /// waiting time alone decides.
    /// </summary>
    private sealed record Shot(string Name, Action<ScreenManager> Setup, Func<bool>? Ready = null);

    /// <summary>
    /// Closing is immediate so that TopPopup changes at once; the loop goes on until no popup is
    /// left.
    /// </summary>
    private static void ClosePopups(ScreenManager s)
    {
        while (s.TopPopup != null) s.Close(immediate: true);
    }

    /// <summary>
    /// False while there is no MySongs instance, and also while files are still being listed or
    /// worked out.
    /// </summary>
    private static bool Prepared() => MySongs.Instance is { } songs && songs.LocalSongScan.Done && songs.Preparation.Idle;

    /// <summary>
    /// The first shot sets the language for the other three and grants the permission that the
    /// third one takes away, so the second language starts with the list allowed again. The tiles
    /// popup opens on top of the list from the first shot and needs its songs already found.
    /// </summary>
    private static IEnumerable<Shot> ShotsIn(string lang, SystemLanguage language) =>
    [
        new($"mysongs-{lang}", s =>
        {
            Texts.Instance!.ChangeLanguage(language);
            ClosePopups(s);
            StoragePermission.Store(s.Host.Settings, granted: true);
            s.OpenPopup(ViewNames.MySong);
        }, Prepared),
        new($"mysongs-tiles-{lang}", s =>
        {
            var band = MySongs.Instance!.LocalSongList.First(song => song.name == "Clara - Band");
            s.OpenPopup(ViewNames.MySongTiles, band);
        }),
        new($"mysongs-permission-{lang}", s =>
        {
            ClosePopups(s);
            StoragePermission.Forget(s.Host.Settings);
            s.OpenPopup(ViewNames.MySong);
        }),
        new($"home-songs-easiest-{lang}", s =>
        {
            ClosePopups(s);
            s.OpenScreen(ViewNames.Home);
            // Steps through the sort orders until the wanted one comes up, so it does not matter
            // which was active, as on the second pass, where it may already be set.
            var songs = (SongsSection)s.GetView<HomeScene>(ViewNames.Home)!.songsGO;
            while (songs.Sort != Keyfall.Progress.CatalogueSort.EasiestFirst) songs.NextSort();
        }),
    ];

    [ScreenshotFact]
    public void My_songs_and_the_sort_by_difficulty_draw_in_english_and_japanese()
    {
        dir.Write("music/Clara - Band.mid", DeviceTestFolder.Band());
        dir.Write("music/Left open.mid", Smf(0, 480, Track(Meta(0, 1, "Sequenced by Sam"), Tempo(0, 500_000),
            On(0, 0, 60), On(480, 0, 62), On(480, 0, 64), On(480, 0, 65), On(480, 0, 67), End(480))));
        dir.Write("music/Not really MIDI.mid", "RIFF....WAVEfmt "u8.ToArray());
        // The songs grow from 12 to 62 in steps of 10 while the second argument goes from 55 to
        // 60, so the rows differ.
        for (var i = 0; i < 6; i++) dir.Write($"music/more/Tune {i + 1}.mid", DeviceTestFolder.Song(12 + 10 * i, 55 + i));
        var shots = ShotsIn("en", SystemLanguage.English).Concat(ShotsIn("ja", SystemLanguage.Japanese)).ToList();

        var next = 0;
        // NaN means that no capture is under way; any other value means one was requested and its
        // result is awaited.
        var takenAt = double.NaN;
        var startedAt = 0.0;
        ScreenManager? screens = null;
        var options = new WindowRun.Options
        {
            Until = host =>
            {
                var renderer = (Keyfall.Raylib.RaylibRenderer)host.Renderer!;
                if (!double.IsNaN(takenAt))
                {
                    // A null result means the capture is still pending, so the window keeps
                    // running. An empty string is success, and any other text fails the test with
                    // that text as the message.
                    if (renderer.CaptureResult == null) return false;
                    Assert.Equal("", renderer.CaptureResult);
                    takenAt = double.NaN;
                    // Returning true after the last shot ends the run. Otherwise the next shot is
                    // set up and its waiting time starts from now.
                    if (++next == shots.Count) return true;
                    shots[next].Setup(screens!);
                    startedAt = host.Clock.Time;
                    return false;
                }
                // At least one second on the host's clock has to pass after the setup, even when
                // Ready already holds, so that opening views can settle.
                if (host.Clock.Time - startedAt < 1.0 || !(shots[next].Ready?.Invoke() ?? true)) return false;
                renderer.RequestCapture(Path.Combine(Folder, shots[next].Name + ".png"));
                takenAt = host.Clock.Time;
                return false;
            },
        };
        var code = WindowRun.Run(false, null, 0, null, new DirectoryInfo(dir.Folder("data")), options, session =>
        {
            // Has to be set here, before Until reaches its first use of it for the second shot.
            screens = session.Screens;
            GameStart.Prepare(session, SystemLanguage.English);
            // The music folder of this test only, never the machine's own.
            ((DesktopDevicePlugin)session.Host.Services.Get<IDevicePlugin>()!).ScanRoots = () => [dir.Path("music")];
            GameManager.Instance!.ReadSongList();
            shots[0].Setup(session.Screens);
            startedAt = session.Host.Clock.Time;
        }, TextWriter.Null, Console.Error);
        Assert.Equal(0, code);
        // Reading each file back shows that it was written and is a valid PNG of the expected
        // width.
        foreach (var shot in shots) Assert.Equal(1080, PngCodec.Read(Path.Combine(Folder, shot.Name + ".png")).Width);
    }
}
