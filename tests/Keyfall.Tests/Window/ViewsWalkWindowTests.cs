using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Song;
using Keyfall.Tests.Localization;
using Keyfall.Tests.Song;
using Keyfall.UI;
using Keyfall.UI.Home;
using Keyfall.UI.L10n;
using Keyfall.UI.Settings;
using Xunit.Abstractions;
using Texts = Keyfall.UI.L10n.Localization;

namespace Keyfall.Tests.Window;

/// <summary>
/// Every registered view, the home screen's sections and the house adverts, opened in the real window with its
/// real fonts in every language the game ships: each text shown is a text of the string table in that language
/// (or data: song names, numbers, the player's files), and each label's text fits its box and clears its
/// siblings. Views are reused across languages, so a label that does not relabel on a change of language shows.
/// </summary>
[Collection(RealDevicesCollection.Name)]
public sealed class ViewsWalkWindowTests
{
    private const int SettleFrames = 4;
    private const double MaxWait = 4;

    private readonly ITestOutputHelper output;

    public ViewsWalkWindowTests(ITestOutputHelper output) => this.output = output;

    private sealed record Step(string Name, Action<ScreenManager> Open, Func<bool>? Ready = null);

    [DisplayFact]
    public void EveryViewInEveryLanguageShowsOnlyTranslatedTextsThatFitTheirBoxes()
    {
        var languages = ShippedTextsLocalizationTests.RequiredLanguages;
        using var folders = new TempFolders();
        var data = new DirectoryInfo(folders.New());
        var music = folders.New();
        foreach (var fixture in new[] { "two-track-format1.mid", "format0-drums.mid" })
            File.Copy(Path.Combine(SongTestFiles.FixtureFolder, fixture), Path.Combine(music, fixture));
        var table = StringTable.Parse(File.ReadAllText(Path.Combine(SongTestFiles.AssetsFolder, "Localization.csv")));

        ScreenManager? screens = null;
        var steps = new List<(SystemLanguage Language, Step Step)>();
        var untranslated = new SortedSet<string>(StringComparer.Ordinal);
        var overflowing = new SortedSet<string>(StringComparer.Ordinal);
        var walked = new HashSet<(SystemLanguage, string)>();
        var texts = 0;
        var next = -1;
        var settled = 0;
        var startedAt = 0.0;

        void Begin(EngineHost host)
        {
            var (language, step) = steps[next];
            // The home screen reads the catalogue again in the new language, as it does for the player.
            if (Texts.Instance!.Language != language) Texts.Instance.ChangeLanguage(language);
            step.Open(screens!);
            settled = 0;
            startedAt = host.Clock.UnscaledTime;
        }

        var options = new WindowRun.Options
        {
            Until = host =>
            {
                var (language, step) = steps[next];
                var waited = host.Clock.UnscaledTime - startedAt;
                // The top bar fades in and out on its own, after the screen manager is done.
                var menuSettled = screens!.Menu is not { } menu || (menu.IsOpen ? menu.Alpha >= 0.999f : !menu.Visible);
                var idle = !screens.IsBusy && screens.PendingRequests == 0 && menuSettled && (step.Ready?.Invoke() ?? true);
                if (!idle && waited < MaxWait) return false;
                if (++settled < SettleFrames) return false;
                if (Shots is { } folder && Shot(host, Path.Combine(folder, $"{step.Name.Replace(' ', '-')}-{LanguageNames.CultureName(language)}.png"))) return false;
                var rule = new ShownTextRule(table, language, DataTexts(host, data.FullName, music));
                var look = new ViewInspection(rule, $"{language} {step.Name}");
                look.Walk(screens.Root);
                if (screens.TopPopup == null && screens.MenuVisible && screens.CurrentScreen is { } screen) look.CheckUnder(screen, screens.Menu!);
                texts += look.TextsSeen;
                untranslated.UnionWith(look.Untranslated);
                overflowing.UnionWith(look.Overflowing);
                walked.Add((language, step.Name));
                if (++next == steps.Count) return true;
                Begin(host);
                return false;
            },
        };
        var code = WindowRun.Run(false, null, 0, null, data, options, session =>
        {
            screens = session.Screens;
            screens.ScreenTransition = ViewTransition.None;
            screens.PopupTransition = ViewTransition.None;
            session.Host.Settings.SetString(MusicFolders.FoldersKey, "");
            MusicFolders.AddFolder(session.Host.Settings, music);
            StoragePermission.Store(session.Host.Settings, granted: true);
            GameStart.Prepare(session, languages[0]);
            var profile = Profile.Instance!;
            _ = profile.HasDailyReward;
            profile.Exp = 1000;
            profile.Coins = 12500;
            profile.Diamonds = 1480;
            foreach (var language in languages)
            foreach (var step in Steps(session.Screens))
                steps.Add((language, step));
            next = 0;
            Begin(session.Host);
        }, TextWriter.Null, Console.Error);

        Assert.Equal(0, code);
        var views = steps.Select(s => s.Step.Name).Distinct().Count();
        output.WriteLine($"{views} views × {languages.Length} languages walked ({walked.Count} looks, {texts} texts): " +
            $"{untranslated.Count} untranslated texts, {overflowing.Count} overflowing labels");
        foreach (var line in untranslated) output.WriteLine("untranslated: " + line);
        foreach (var line in overflowing) output.WriteLine("overflow: " + line);
        Assert.Equal(steps.Count, walked.Count);
        Assert.Empty(untranslated);
        Assert.Empty(overflowing);
    }

    /// <summary>Every registered view as the game would open it, then the home screen's other sections and tabs,
    /// a scrolled settings list, and the house banner and advert cards.</summary>
    private static IEnumerable<Step> Steps(ScreenManager screens)
    {
        foreach (var name in ScreenRegistry.Registered(screens))
        {
            Func<bool>? ready = name == ViewNames.MySong ? () => MySongs.Instance?.LocalSongScan.Done ?? true : null;
            yield return new Step(name, s =>
            {
                CloseAll(s);
                ScreenLook.Open(s, name);
                // The settings keep their place between languages: each look starts at the top.
                if (name == ViewNames.Settings) ScrollSettings(s, scroll => scroll.NormalizedPosition = 1);
            }, ready);
        }
        yield return new Step("Home main", s =>
        {
            CloseAll(s);
            s.OpenScreen(ViewNames.Home);
            Home(s).OnHomeClicked();
        });
        yield return new Step("Home shop", s => Home(s).OnShopClicked());
        yield return new Step("Home top songs", s =>
        {
            Home(s).OnSongListClicked();
            Home(s).OnChartSongClicked();
        });
        yield return new Step("Home favourites", s => Home(s).OnFavoriteSongClicked());
        yield return new Step("Settings keyboard", s =>
        {
            CloseAll(s);
            s.OpenPopup(ViewNames.Settings);
            var panel = s.GetView<SettingsPopup>(ViewNames.Settings)!.panel;
            ScrollSettings(s, scroll => scroll.ScrollOffset = panel.Position.Y + panel.Midi.Group.Position.Y);
        });
        yield return new Step("Settings scrolled", s => ScrollSettings(s, scroll => scroll.NormalizedPosition = 0));
        yield return new Step("House banner", s =>
        {
            CloseAll(s);
            s.OpenScreen(ViewNames.Home);
            BaseAdsManager.INSTANCE!.ShowBanner();
        });
        yield return new Step("Rewarded advert", s => BaseAdsManager.INSTANCE!.ShowRewardAds(BaseAdsManager.RewardType.Test, () => { }));
        yield return new Step("Interstitial advert", s =>
        {
            var ads = (HouseAdvertManager)BaseAdsManager.INSTANCE!;
            ads.Card?.CloseButton.Click();
            ads.ShowInterstitial();
        }, () => ((HouseAdvertManager)BaseAdsManager.INSTANCE!).FullScreenCard != null);
        yield return new Step("Adverts closed", s =>
        {
            ((HouseAdvertManager)BaseAdsManager.INSTANCE!).FullScreenCard?.CloseButton.Click();
            BaseAdsManager.INSTANCE!.HideBanner();
        });
    }

    /// <summary>KEYFALL_SCREENSHOT_DIR, when set: every look is also saved there as a picture to look at.</summary>
    private static string? Shots => Environment.GetEnvironmentVariable("KEYFALL_SCREENSHOT_DIR") is { Length: > 0 } dir ? Directory.CreateDirectory(dir).FullName : null;

    private string? capturing;

    /// <summary>True while the frame is being saved (ask again next frame).</summary>
    private bool Shot(EngineHost host, string path)
    {
        var renderer = (Keyfall.Raylib.RaylibRenderer)host.Renderer!;
        if (capturing != path)
        {
            capturing = path;
            renderer.RequestCapture(path);
            return true;
        }
        if (renderer.CaptureResult == null) return true;
        Assert.Equal("", renderer.CaptureResult);
        return false;
    }

    private static void ScrollSettings(ScreenManager s, Action<ScrollView> to)
    {
        if (s.GetView<SettingsPopup>(ViewNames.Settings)?.Find("settingsScroll") is ScrollView scroll) to(scroll);
    }

    private static HomeScene Home(ScreenManager s) => s.GetView<HomeScene>(ViewNames.Home)!;

    private static void CloseAll(ScreenManager s)
    {
        while (s.TopPopup != null) s.Close(immediate: true);
    }

    /// <summary>What the player's data puts on screen: songs of the catalogue in the language shown, the player's
    /// own files, the folders named in the settings, the version and the keys bound to the lanes.</summary>
    private static IEnumerable<string> DataTexts(EngineHost host, string dataFolder, string musicFolder)
    {
        foreach (var song in GameManager.Instance!.SongList.Concat(MySongs.Instance?.LocalSongList ?? []))
        {
            yield return song.name;
            yield return song.author;
            yield return song.storeID;
        }
        yield return dataFolder;
        yield return musicFolder;
        yield return SettingsPanel.AppVersion;
        foreach (var key in LaneKeys.Load(host.Settings)) yield return KeyNames.Display(key);
        foreach (var said in MidiSystemWords()) yield return said;
    }

    /// <summary>What the system says of its MIDI keyboards, as the settings quote it: the ports' names and why none is usable.</summary>
    private static IEnumerable<string> MidiSystemWords()
    {
        Engine.Input.Midi.MidiDeviceList? found;
        try
        {
            found = HostServices.Find<MidiKeyboard>()?.FindPorts();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [e.Message];
        }
        return found == null ? [] : found.Ports.Select(p => p.Name).Append(found.WhyNone() ?? "");
    }
}
