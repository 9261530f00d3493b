using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Song;
using Keyfall.Tests.Catalogue;
using Keyfall.Tests.Window;
using Keyfall.UI.Catalogue;
using Keyfall.Engine.Imaging;
using Keyfall.UI.Results;

namespace Keyfall.Tests.Results;

/// <summary>
/// Opens the catalogue, the result screen and the reward popups in a real window and saves a frame of each into
/// KEYFALL_SCREENSHOT_DIR, for looking at them: <c>xvfb-run -s "-screen 0 1280x1024x24" env
/// KEYFALL_SCREENSHOT_DIR=/tmp/shots dotnet test --filter ProgressWindowTests</c>.
/// </summary>
[Collection(Keyfall.Tests.Window.RealDevicesCollection.Name)]
public sealed class ProgressWindowTests : IDisposable
{
    private readonly TempFolders temp = new();

    public void Dispose() => temp.Dispose();

    private static string Folder => Directory.CreateDirectory(Environment.GetEnvironmentVariable("KEYFALL_SCREENSHOT_DIR")!).FullName;


    /// <summary>One picture: what to set up, and how long the views animate before the frame is saved.</summary>
    private sealed record Shot(string Name, double Wait, Action<ScreenManager, GameManager, Profile> Setup);

    private static void Player(Profile profile, GameManager manager)
    {
        profile.Exp = 1000;
        profile.Coins = 420;
        profile.Diamonds = 12;
        foreach (var (i, stars) in new[] { (0, 3), (1, 2), (2, 1), (4, 3), (5, 2) }) profile.SetStars(manager.SongList[i].id, stars);
        profile.Favorite(manager.SongList[1].id, true);
        profile.Favorite(manager.SongList[5].id, true);
    }

    private static void Popup(ScreenManager screens, string name, object? data = null)
    {
        screens.OpenScreen(ListScreen.ScreenName);
        screens.OpenPopup(name, data);
    }

    /// <summary>Runs the shots one after another in one window (one window per process is what the platform likes).</summary>
    private void Shoot(IReadOnlyList<Shot> shots)
    {
        var data = new DirectoryInfo(temp.New());
        var next = 0;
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
                    if (renderer.CaptureResult == null) return false;
                    Assert.Equal("", renderer.CaptureResult);
                    takenAt = double.NaN;
                    next++;
                    if (next == shots.Count) return true;
                    shots[next].Setup(screens!, GameManager.Instance!, Profile.Instance!);
                    startedAt = host.Clock.Time;
                    return false;
                }
                if (host.Clock.Time - startedAt < shots[next].Wait) return false;
                renderer.RequestCapture(Path.Combine(Folder, shots[next].Name + ".png"));
                takenAt = host.Clock.Time;
                return false;
            },
        };
        var code = WindowRun.Run(false, null, 0, null, data, options, session =>
        {
            screens = session.Screens;
            var manager = GameManager.Instance!;
            Assert.True(manager.ReadSongList());
            Keyfall.Progress.ResultApplier.Instance!.CatalogueRandom = new Random(5);
            ProgressViews.Register(session.Screens);
            session.Screens.RegisterScreen(ListScreen.ScreenName, () => new ListScreen { ListTop = 180 + SongSearchBox.Height + 24 });
            Player(Profile.Instance!, manager);
            shots[0].Setup(session.Screens, manager, Profile.Instance!);
            startedAt = session.Host.Clock.Time;
        }, TextWriter.Null, Console.Error);
        Assert.Equal(0, code);
        foreach (var shot in shots) Check(PngCodec.Read(Path.Combine(Folder, shot.Name + ".png")));
    }

    private static void Check(RgbaImage img)
    {
        Assert.Equal((1080, 1920), (img.Width, img.Height));
        var distinct = new HashSet<int>();
        for (var i = 0; i < img.Pixels.Length; i += 4 * 97)
            distinct.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
        Assert.True(distinct.Count > 100, $"only {distinct.Count} colours: the frame looks blank");
    }

    [ScreenshotFact]
    public void The_catalogue_result_and_reward_views_draw()
    {
        ListScreen Lists(ScreenManager s) => s.GetView<ListScreen>(ListScreen.ScreenName)!;
        Shoot(
        [
            new("catalogue-level", 1.2, (s, m, p) => s.OpenScreen(ListScreen.ScreenName)),
            new("catalogue-chart", 0.8, (s, m, p) => Lists(s).Show(Lists(s).Chart)),
            new("catalogue-search", 0.8, (s, m, p) =>
            {
                Lists(s).Show(Lists(s).Level);
                Lists(s).Search.Query = "mozart";
            }),
            new("result", 3.0, (s, m, p) =>
            {
                Lists(s).Search.Query = "";
                Keyfall.Gameplay.RunLauncher.Instance!.OpenResult(new ResultData(m.SongList[6], 280, 2, 9));
            }),
            new("result-levelup", 1.6, (s, m, p) =>
            {
                p.Exp = 250;
                Keyfall.Gameplay.RunLauncher.Instance!.OpenResult(new ResultData(m.SongList[6], 500, 3, 20));
            }),
            new("daily-spin", 4.6, (s, m, p) =>
            {
                p.data.firstOpen = false;
                Popup(s, ProgressViews.DailySpin, true);
            }),
            new("coins-info", 1.0, (s, m, p) => Popup(s, ProgressViews.CoinsInfo)),
            new("level-info", 1.0, (s, m, p) => Popup(s, ProgressViews.LevelInfo)),
            new("diamonds-info", 1.0, (s, m, p) => Popup(s, ProgressViews.DiamondsInfo)),
        ]);
    }
}
