using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.Song;
using Keyfall.Tests.Results;
using Keyfall.Tests.Window;
using Keyfall.UI;
using Keyfall.UI.Home;
using Keyfall.Engine.Imaging;
using Keyfall.UI.L10n;
using Keyfall.UI.Settings;
using Texts = Keyfall.UI.L10n.Localization;

namespace Keyfall.Tests.Screens;

/// <summary>
/// Opens the home screen's sections and the settings, rating, confirmation (also before buying a theme), languages and calibration popups in a
/// real window, in English and in Japanese, and saves a frame of each into KEYFALL_SCREENSHOT_DIR for looking at
/// them: <c>xvfb-run -s "-screen 0 1280x1024x24" env KEYFALL_SCREENSHOT_DIR=/tmp/shots dotnet test --filter
/// ScreensWindowTests</c>; KEYFALL_SCREENSHOT_LANGS=de,ru adds more languages.
/// </summary>
[Collection(Keyfall.Tests.Window.RealDevicesCollection.Name)]
public sealed class ScreensWindowTests : IDisposable
{
    private readonly TempFolders temp = new();

    public void Dispose() => temp.Dispose();

    private static string Folder => Directory.CreateDirectory(Environment.GetEnvironmentVariable("KEYFALL_SCREENSHOT_DIR")!).FullName;


    private sealed record Shot(string Name, double Wait, Action<ScreenManager> Setup);

    private static HomeScene Home(ScreenManager s) => s.GetView<HomeScene>(ViewNames.Home)!;

    private static void Popup(ScreenManager s, string name, object? data = null)
    {
        while (s.TopPopup != null) s.Close(immediate: true);
        s.OpenPopup(name, data);
    }

    private static IEnumerable<Shot> ShotsIn(string lang, SystemLanguage language) =>
    [
        new($"home-songs-{lang}", 1.2, s =>
        {
            Texts.Instance!.ChangeLanguage(language);
            while (s.TopPopup != null) s.Close(immediate: true);
            s.OpenScreen(ViewNames.Home);
        }),
        new($"home-main-{lang}", 0.8, s => Home(s).OnHomeClicked()),
        new($"home-shop-{lang}", 0.8, s => Home(s).OnShopClicked()),
        new($"home-chart-{lang}", 0.8, s =>
        {
            Home(s).OnSongListClicked();
            Home(s).OnChartSongClicked();
        }),
        new($"settings-{lang}", 0.8, s => Popup(s, ViewNames.Settings)),
        new($"settings-bottom-{lang}", 0.4, s =>
        {
            var scroll = (ScrollView)s.GetView<SettingsPopup>(ViewNames.Settings)!.Find("settingsScroll")!;
            scroll.NormalizedPosition = 0;
        }),
        new($"rate-{lang}", 0.8, s =>
        {
            Popup(s, ViewNames.Rate);
            s.GetView<Keyfall.UI.Popups.RatePopup>(ViewNames.Rate)!.OnStarClicked(4);
        }),
        new($"confirm-{lang}", 0.8, s => Popup(s, ViewNames.Confirm,
            new Keyfall.UI.Popups.PopupData(UiText.Get(TextKeys.PermissionTitle), UiText.Get(TextKeys.PermissionMusicFolders)))),
        new($"confirm-theme-{lang}", 0.8, s =>
        {
            while (s.TopPopup != null) s.Close(immediate: true);
            Home(s).OnShopClicked();
            Home(s).themeItemViews[4].Buy();
        }),
        new($"languages-{lang}", 0.8, s => Popup(s, ViewNames.Languages)),
        new($"calibration-{lang}", 3.5, s => Popup(s, ViewNames.Calibration)),
        new($"calibration-taps-{lang}", 0.6, s =>
        {
            var popup = s.GetView<Keyfall.UI.Calibration.CalibrationPopup>(ViewNames.Calibration)!;
            var session = popup.Session!;
            for (var beat = session.LeadIn; beat < session.LeadIn + session.TapsWanted; beat++)
                popup.Press(session.BeatTime(beat) + 0.03 + 0.004 * (beat % 3));
        }),
    ];

    [ScreenshotFact]
    public void The_home_screen_and_its_popups_draw_in_english_and_japanese()
    {
        // English and Japanese; KEYFALL_SCREENSHOT_LANGS ("de,ru,ko") asks for others too.
        var codes = new List<string> { "en", "ja" };
        codes.AddRange((Environment.GetEnvironmentVariable("KEYFALL_SCREENSHOT_LANGS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var shots = codes.Distinct().SelectMany(code =>
        {
            Assert.True(GameCommand.TryParseLanguage(code, out var language), "not a language: " + code);
            return ShotsIn(code, language);
        }).ToList();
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
                    if (++next == shots.Count) return true;
                    shots[next].Setup(screens!);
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
            GameStart.Prepare(session, SystemLanguage.English);
            var profile = Profile.Instance!;
            var manager = GameManager.Instance!;
            manager.ReadSongList();
            _ = profile.HasDailyReward;
            profile.Exp = 1000;
            profile.Coins = 1250;
            profile.Diamonds = 48;
            foreach (var (i, stars) in new[] { (0, 3), (1, 2), (2, 1), (4, 3) }) profile.SetStars(manager.SongList[i].id, stars);
            profile.BestRate = 6.25f;
            profile.MostTiles = 412;
            profile.TotalTiles = 5230;
            shots[0].Setup(session.Screens);
            startedAt = session.Host.Clock.Time;
        }, TextWriter.Null, Console.Error);
        Assert.Equal(0, code);
        foreach (var shot in shots) Assert.Equal((1080, 1920), Size(PngCodec.Read(Path.Combine(Folder, shot.Name + ".png"))));
    }

    private static (int, int) Size(RgbaImage img) => (img.Width, img.Height);
}
