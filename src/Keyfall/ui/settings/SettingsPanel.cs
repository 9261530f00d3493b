using System.Globalization;
using System.Numerics;
using System.Reflection;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Input;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Settings;

/// <summary>
/// What the popup "Settings" shows, top to bottom: sound, music and effects volume and the audio offset (with the
/// calibration); the lane keys; the MIDI keyboard and the gamepad (their own sections); fullscreen, playing on
/// without the focus, the frame-rate cap, the flash and shake of a miss, the timing shown on the field, the language, adverts and music folders; the
/// player's statistics; the version and the rate, FAQ and privacy buttons. Every change is stored in the settings
/// and takes effect at once.
/// </summary>
public sealed class SettingsPanel : Widget
{
    public const float Width = 900;
    private const float Gap = 28;
    private const int OffsetStep = 5;

    public Label levelText = null!;
    public Label rubiesText = null!;
    public Label coinsText = null!;
    public Label bestRateText = null!;
    public Label mostTilesText = null!;
    public Label songsPlayedText = null!;
    public Label totalTilesText = null!;
    public Label aboutText = null!;
    public Toggle soundToggle = null!;

    public Slider musicSlider = null!;
    public Slider effectsSlider = null!;
    public Stepper offsetStepper = null!;
    public Stepper frameRateStepper = null!;
    public Toggle fullscreenToggle = null!;
    public Toggle keepPlayingToggle = null!;
    public Toggle advertsToggle = null!;
    public Toggle missEffectsToggle = null!;
    public Toggle timingFeedbackToggle = null!;
    public TextField musicFolderField = null!;
    public Button languageButton = null!;
    public readonly KeyBindButton[] laneKeyButtons = new KeyBindButton[LaneKeys.LaneCount];
    public Label laneHint = null!;
    public Label savingState = null!;
    public Label savingDetail = null!;

    private readonly Action<string> open;
    private readonly List<(Label Label, string Key)> labels = new();
    private readonly List<(Label Label, int Lane)> laneLabels = new();
    private readonly List<(Label Label, string Key)> statNames = new();
    private Label musicValue = null!;
    private Label effectsValue = null!;
    private Label languageName = null!;
    private Button calibrateButton = null!;
    private Button resetKeysButton = null!;
    private Button reviewButton = null!;
    private Button faqButton = null!;
    private Button policyButton = null!;
    private string? laneHintKey;
    private StatTile savingTile = null!;
    private readonly MidiSettingsSection midi;
    private readonly GamepadSettingsSection gamepad;

    private static readonly Color Working = Color.FromRgb(0x34D399);
    private static readonly Color NotWorking = Color.FromRgb(0xF87171);

    /// <param name="open">Opens a popup by name (the rating, languages and calibration popups).</param>
    public SettingsPanel(Action<string> open)
    {
        Name = "SettingsPanel";
        this.open = open;
        var y = 0f;
        y = Place(BuildAudio(), y);
        y = Place(BuildControls(), y);
        y = Place((midi = new MidiSettingsSection(() => App)).Build(this), y);
        y = Place((gamepad = new GamepadSettingsSection(() => App)).Build(this), y);
        y = Place(BuildDisplay(), y);
        y = Place(BuildStatistics(), y);
        y = Place(BuildAbout(), y);
        Size = new Vector2(Width, y - Gap);
    }

    public MidiSettingsSection Midi => midi;
    public GamepadSettingsSection Gamepad => gamepad;

    /// <summary>The app's version as the about line shows it ("0.1.0").</summary>
    public static string AppVersion
    {
        get
        {
            var assembly = typeof(SettingsPanel).Assembly;
            var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
            return assembly.GetName().Version?.ToString(3) ?? "";
        }
    }

    /// <summary>The host, looked up when a control is used (the panel is built before it joins a UI).</summary>
    private Engine.Core.EngineHost App => Context?.Host ?? Engine.Core.EngineHost.Current;

    // ----- building -----

    private float Place(SettingsGroup group, float y)
    {
        group.At(0, y, Width, group.ContentHeight);
        return y + group.ContentHeight + Gap;
    }

    private Label Text(Label label, string key)
    {
        labels.Add((label, key));
        return label;
    }

    private SettingsGroup BuildAudio()
    {
        var g = Add(new SettingsGroup("audio"));
        Text(g.Title, TextKeys.SettingsAudio);

        Text(g.AddLabelledRow("sound", out var sound), TextKeys.SettingsSound);
        soundToggle = sound.Add(new Toggle(true) { Name = "soundToggle" });
        soundToggle.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(128, 68));
        var muted = sound.Add(new GlyphIcon(ScreenGlyph.NoAds, Color.FromRgb(0xF87171)) { Name = "soundOff" });
        muted.Anchored(Anchors.MiddleRight, new Vector2(-150, 0), new Vector2(44, 44));
        soundToggle.OffGraphic = muted;
        soundToggle.ValueChanged += OnSoundClicked;

        Text(g.AddLabelledRow("music", out var music, 350), TextKeys.SettingsMusicVolume);
        (musicSlider, musicValue) = VolumeControl(music, v => AudioVolumes.SetMusic(App, v));
        Text(g.AddLabelledRow("effects", out var effects, 350), TextKeys.SettingsEffectsVolume);
        (effectsSlider, effectsValue) = VolumeControl(effects, v => AudioVolumes.SetEffects(App, v));

        Text(g.AddLabelledRow("offset", out var offset, 290), TextKeys.SettingsAudioOffset);
        var steps = new List<int>();
        for (var ms = -AudioVisualOffset.MaxMilliseconds; ms <= AudioVisualOffset.MaxMilliseconds; ms += OffsetStep) steps.Add(ms);
        offsetStepper = offset.Add(new Stepper(steps, ms => UiText.Format(TextKeys.SettingsMilliseconds, Numbers.Signed(ms))) { Name = "offsetStepper" });
        offsetStepper.Anchored(Anchors.MiddleRight, new Vector2(-226, 0), new Vector2(310, 84));
        offsetStepper.Changed += ms => AudioVisualOffset.Set(App.Settings, ms);
        calibrateButton = offset.Add(new Button("", () => open(ViewNames.Calibration)) { Name = "calibrateButton", Color = Color.FromRgb(0x22D3EE), Shadow = false });
        calibrateButton.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(210, 80));
        calibrateButton.Label.FontSize = 32;
        calibrateButton.Label.Color = Color.FromRgb(0x0E0F1A);
        return g;
    }

    private (Slider, Label) VolumeControl(Widget row, Action<float> changed)
    {
        var slider = row.Add(new Slider(0, 1, 1) { Name = "slider" });
        slider.Anchored(Anchors.MiddleRight, new Vector2(-124, 0), new Vector2(350, 70));
        var value = row.Add(new Label("", 34) { Name = "value", Bold = true, Align = HorizontalAlign.Right, VerticalAlign = VerticalAlign.Middle, Wrap = false });
        value.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(110, 70));
        slider.ValueChanged += v =>
        {
            value.Text = Percent(v);
            changed(v);
        };
        return (slider, value);
    }

    private SettingsGroup BuildControls()
    {
        var g = Add(new SettingsGroup("controls"));
        Text(g.Title, TextKeys.SettingsControls);
        Text(g.AddLabelledRow("laneKeysTitle", out var title, 420), TextKeys.SettingsLaneKeys);
        resetKeysButton = title.Add(new Button("", ResetLaneKeys) { Name = "resetKeysButton", Outlined = true, Color = Color.FromRgb(0xA3A8C8), Shadow = false });
        resetKeysButton.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(400, 80));
        resetKeysButton.Label.FontSize = 30;

        var keys = g.AddRow("laneKeys", 170);
        const float cap = 180, spacing = 38;
        for (var lane = 0; lane < laneKeyButtons.Length; lane++)
        {
            var button = keys.Add(new KeyBindButton(lane) { Name = "laneKey" + lane });
            button.At(lane * (cap + spacing), 4, cap, 118);
            button.KeyChosen += OnLaneKeyChosen;
            button.WaitingChanged += OnLaneKeyWaiting;
            laneKeyButtons[lane] = button;
            var name = keys.Add(new Label("", 26) { Name = "laneName" + lane, Align = HorizontalAlign.Center, Wrap = false, Color = Color.FromRgb(0xA3A8C8), AutoSize = true, MinFontSize = 16 });
            name.At(lane * (cap + spacing), 128, cap, 38);
            laneLabels.Add((name, lane));
        }
        laneHint = g.AddRow("laneHint", 64).Add(new Label("", 28) { Name = "laneHint", Wrap = false, AutoSize = true, MinFontSize = 18, VerticalAlign = VerticalAlign.Middle, Color = Color.FromRgb(0xA3A8C8) });
        laneHint.Stretch();
        laneHintKey = TextKeys.SettingsLaneKeysHint;
        return g;
    }

    private SettingsGroup BuildDisplay()
    {
        var g = Add(new SettingsGroup("display"));
        Text(g.Title, TextKeys.SettingsDisplay);
        Text(g.AddLabelledRow("fullscreen", out var fullscreen), TextKeys.SettingsFullscreen);
        fullscreenToggle = fullscreen.Add(new Toggle(false) { Name = "fullscreenToggle" });
        fullscreenToggle.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(128, 68));
        fullscreenToggle.ValueChanged += on => DisplaySettings.For(App).Fullscreen = on;

        Text(g.AddLabelledRow("keepPlaying", out var keepPlaying), TextKeys.SettingsKeepPlayingUnfocused);
        keepPlayingToggle = keepPlaying.Add(new Toggle(false) { Name = "keepPlayingToggle" });
        keepPlayingToggle.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(128, 68));
        keepPlayingToggle.ValueChanged += on => BackgroundPlay.SetKeepPlaying(App, on);

        Text(g.AddLabelledRow("frameRate", out var frameRate, 460), TextKeys.SettingsFrameRateCap);
        frameRateStepper = frameRate.Add(new Stepper(DisplaySettings.FrameRateCaps, FrameRateText) { Name = "frameRateStepper" });
        frameRateStepper.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(360, 84));
        frameRateStepper.Changed += cap => DisplaySettings.For(App).FrameRateCap = cap;

        // Off: a missed tile turns red and stays still, for players who would rather not see flashing or shaking.
        Text(g.AddLabelledRow("missEffects", out var missEffects, 620), TextKeys.SettingsMissEffects);
        missEffectsToggle = missEffects.Add(new Toggle(true) { Name = "missEffectsToggle" });
        missEffectsToggle.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(128, 68));
        missEffectsToggle.ValueChanged += on => MissEffects.Set(App.Settings, on);

        // Off: presses are still judged for the result's graphs; only the text on the field is left out.
        Text(g.AddLabelledRow("timingFeedback", out var timing, 620), TextKeys.SettingsTimingFeedback);
        timingFeedbackToggle = timing.Add(new Toggle(true) { Name = "timingFeedbackToggle" });
        timingFeedbackToggle.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(128, 68));
        timingFeedbackToggle.ValueChanged += on => JudgementDisplay.Set(App.Settings, on);

        Text(g.AddLabelledRow("language", out var language), TextKeys.SettingsLanguage);
        languageButton = language.Add(new Button("", OnLanguagesClicked) { Name = "languageButton", Color = Color.FromRgb(0x2E3250), Shadow = false });
        languageButton.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(380, 84));
        languageButton.Add(new GlyphIcon(ScreenGlyph.Globe, Color.FromRgb(0xB79CFF))).Anchored(Anchors.MiddleLeft, new Vector2(26, 0), new Vector2(44, 44));
        languageName = languageButton.Label;
        languageName.FontSize = 34;
        languageName.Stretch(84, 4, 26, 4);

        // Players who want no house adverts turn them off; an advert they ask for (a reward) still shows.
        Text(g.AddLabelledRow("adverts", out var adverts), TextKeys.SettingsHouseAdverts);
        advertsToggle = adverts.Add(new Toggle(true) { Name = "advertsToggle" });
        advertsToggle.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(128, 68));
        advertsToggle.ValueChanged += on => AdvertSettings.SetHouseAdverts(App, on);

        // A folder the player adds is scanned for MIDI files with the music folders.
        // The label takes what the field and its button leave, so a long name shrinks instead of running under the field.
        const float FieldWidth = 330, AddWidth = 180, Gap = 20;
        var folderLabel = g.AddLabelledRow("musicFolder", out var folder);
        folderLabel.Stretch(0, 0, FieldWidth + AddWidth + 2 * Gap, 0);
        Text(folderLabel, TextKeys.SettingsMusicFolder);
        musicFolderField = folder.Add(new TextField(UiText.Get(TextKeys.SettingsMusicFolderExample)) { Name = "musicFolderField", FontSize = 30 });
        musicFolderField.Anchored(Anchors.MiddleRight, new Vector2(-(AddWidth + Gap), 0), new Vector2(FieldWidth, 84));
        musicFolderField.Submitted += AddMusicFolder;
        var add = folder.Add(new Button("", () => AddMusicFolder(musicFolderField.Text)) { Name = "musicFolderAdd", Color = Color.FromRgb(0x22D3EE), Shadow = false });
        add.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(AddWidth, 80));
        add.Label.FontSize = 30;
        add.Label.Color = Color.FromRgb(0x0E0F1A);
        labels.Add((add.Label, TextKeys.SettingsMusicFolderAdd));
        return g;
    }

    /// <summary>Adds a music folder typed by the player ("~" is the home folder); a folder that does not exist is refused.</summary>
    public void AddMusicFolder(string typed)
    {
        var path = typed.Trim();
        if (path.Length == 0) return;
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path.TrimStart('~').TrimStart('/'));
        if (!Directory.Exists(path))
        {
            GameManager.Toast(UiText.Get(TextKeys.SettingsMusicFolderMissing));
            return;
        }
        path = Path.GetFullPath(path);
        MusicFolders.AddFolder(App.Settings, path);
        musicFolderField.Text = "";
        GameManager.Toast(UiText.Format(TextKeys.SettingsMusicFolderAdded, path));
    }

    private SettingsGroup BuildStatistics()
    {
        var g = Add(new SettingsGroup("statistics"));
        Text(g.Title, TextKeys.SettingsStatistics);
        (string Key, Color Tint, Action<Label> Keep)[] stats =
        [
            (TextKeys.CommonLevel, Color.FromRgb(0xFBBF24), l => levelText = l),
            (TextKeys.SettingsSongsPlayed, Color.FromRgb(0xB79CFF), l => songsPlayedText = l),
            (TextKeys.CommonCoins, Color.FromRgb(0xFBBF24), l => coinsText = l),
            (TextKeys.CommonDiamonds, Color.FromRgb(0x22D3EE), l => rubiesText = l),
            (TextKeys.SettingsBestRate, Color.FromRgb(0xF472B6), l => bestRateText = l),
            (TextKeys.SettingsMostTiles, Color.FromRgb(0x34D399), l => mostTilesText = l),
            (TextKeys.SettingsTotalTiles, Color.FromRgb(0x34D399), l => totalTilesText = l),
            // Whether progress reaches the disk: a save that fails is marked here until one works again.
            (TextKeys.SettingsSaving, Working, l => savingState = l),
        ];
        Widget? row = null;
        for (var i = 0; i < stats.Length; i++)
        {
            if (i % 2 == 0) row = g.AddRow("stats" + i / 2, 140);
            var tile = row!.Add(new StatTile(stats[i].Tint));
            tile.At(i % 2 * 430, 8, 406, 122);
            stats[i].Keep(tile.Value);
            statNames.Add((tile.Caption, stats[i].Key));
            if (stats[i].Key == TextKeys.SettingsSaving) savingTile = tile;
        }
        // Where the progress goes, or (when it does not get there) the system's reason, for whoever fixes the folder.
        savingDetail = g.AddRow("savingDetail", 64).Add(new Label("", 26) { Name = "savingDetail", Wrap = false, AutoSize = true, MinFontSize = 16, VerticalAlign = VerticalAlign.Middle, Color = Color.FromRgb(0xA3A8C8) });
        savingDetail.Stretch();
        return g;
    }

    private SettingsGroup BuildAbout()
    {
        var g = Add(new SettingsGroup("about"));
        Text(g.Title, TextKeys.SettingsAbout);
        aboutText = g.AddRow("version", 64).Add(new Label("", 32) { Name = "aboutText", Wrap = false, VerticalAlign = VerticalAlign.Middle, Color = Color.FromRgb(0xA3A8C8) });
        aboutText.Stretch();
        var buttons = g.AddRow("aboutButtons", 120);
        reviewButton = buttons.Add(new Button("", OnReviewClicked) { Name = "reviewButton", Color = Color.FromRgb(0xF472B6) });
        reviewButton.At(0, 16, 264, 88);
        faqButton = buttons.Add(new Button("", OnFAQClicked) { Name = "faqButton", Color = Color.FromRgb(0x2E3250), Shadow = false });
        faqButton.At(286, 16, 264, 88);
        policyButton = buttons.Add(new Button("", OnPolicyClicked) { Name = "policyButton", Color = Color.FromRgb(0x2E3250), Shadow = false });
        policyButton.At(572, 16, 264, 88);
        foreach (var b in new[] { reviewButton, faqButton, policyButton })
        {
            b.Label.FontSize = 30;
            b.Label.MinFontSize = 18;
        }
        return g;
    }

    // ----- operations -----

    /// <summary>Stores the sound setting (effects and button sounds).</summary>
    public void OnSoundClicked(bool value)
    {
        if (UserSettings.Instance is { } settings) settings.SoundOn = value;
    }

    public void OnReviewClicked() => open(ViewNames.Rate);

    public void OnLanguagesClicked() => open(ViewNames.Languages);

    public void OnFAQClicked() => GameManager.Toast(UiText.Get(TextKeys.SettingsFaqText));

    public void OnPolicyClicked() => GameManager.Toast(UiText.Get(TextKeys.SettingsPolicyText));

    /// <summary>Fills every control and statistic from the profile and the settings as they are now.</summary>
    public void UpdateUI()
    {
        var host = App;
        var profile = Profile.Instance;
        if (profile != null)
        {
            levelText.Text = Numbers.Count((int)MathF.Floor(profile.RealLevel));
            rubiesText.Text = Numbers.Count(profile.Diamonds);
            coinsText.Text = Numbers.Count(profile.Coins);
            bestRateText.Text = UiText.Format(TextKeys.SettingsTilesPerSecond, MathF.Round(profile.BestRate, 1, MidpointRounding.ToEven));
            mostTilesText.Text = Numbers.Count(profile.MostTiles);
            songsPlayedText.Text = Numbers.Count(profile.SongsPlayed);
            totalTilesText.Text = Numbers.Count(profile.TotalTiles);
        }
        soundToggle.SetIsOnWithoutNotify(UserSettings.Instance?.SoundOn ?? true);
        var music = AudioVolumes.Music(host.Settings);
        musicSlider.SetValueWithoutNotify(music);
        musicValue.Text = Percent(music);
        var effects = AudioVolumes.Effects(host.Settings);
        effectsSlider.SetValueWithoutNotify(effects);
        effectsValue.Text = Percent(effects);
        offsetStepper.SetValueWithoutNotify(AudioVisualOffset.Milliseconds(host.Settings));
        var display = DisplaySettings.For(host);
        fullscreenToggle.SetIsOnWithoutNotify(display.Fullscreen);
        keepPlayingToggle.SetIsOnWithoutNotify(BackgroundPlay.KeepPlaying(host));
        advertsToggle.SetIsOnWithoutNotify(AdvertSettings.HouseAdvertsOn(host));
        frameRateStepper.SetValueWithoutNotify(display.FrameRateCap);
        missEffectsToggle.SetIsOnWithoutNotify(MissEffects.On(host.Settings));
        timingFeedbackToggle.SetIsOnWithoutNotify(JudgementDisplay.On(host.Settings));
        ShowLaneKeys();
        midi.UpdateUI();
        gamepad.UpdateUI();
        // The language the texts are in: one the table has no texts for shows in English, and says so.
        var language = Localization.Instance?.TextLanguage ?? Localization.Default;
        languageName.Text = UiText.Get(TextKeys.Language(language));
        aboutText.Text = UiText.Format(TextKeys.SettingsVersion, AppVersion);
        ShowSaving(host.DataFolder);
    }

    private void ShowSaving(Engine.Storage.DataFolder folder)
    {
        var writes = folder.Writes;
        var problem = writes.Refused ?? writes.Failing;
        savingState.Text = UiText.Get(writes.Refused != null ? TextKeys.SettingsSavingOff : problem != null ? TextKeys.SettingsSavingFails : TextKeys.SettingsSavingWorks);
        savingTile.Tint = problem != null ? NotWorking : Working;
        // The path and the system's own reason, as the log has them, in a line of the player's language.
        savingDetail.Text = problem != null ? UiText.Format(TextKeys.SettingsCannotWrite, problem.Path, problem.Reason) : UiText.Format(TextKeys.SettingsSavedIn, folder.Root);
        savingDetail.Color = problem != null ? NotWorking : Color.FromRgb(0xA3A8C8);
    }

    /// <summary>Takes the texts of the player's language.</summary>
    public void ApplyTexts()
    {
        foreach (var (label, key) in labels) label.Text = UiText.Get(key);
        foreach (var (label, key) in statNames) label.Text = UiText.Get(key);
        foreach (var (label, lane) in laneLabels) label.Text = UiText.Format(TextKeys.SettingsLane, lane + 1);
        calibrateButton.Text = UiText.Get(TextKeys.SettingsButtonCalibrate);
        resetKeysButton.Text = UiText.Get(TextKeys.SettingsButtonResetKeys);
        reviewButton.Text = UiText.Get(TextKeys.SettingsButtonReview);
        faqButton.Text = UiText.Get(TextKeys.SettingsButtonFaq);
        policyButton.Text = UiText.Get(TextKeys.SettingsButtonPolicy);
        laneHint.Text = laneHintKey == null ? "" : UiText.Get(laneHintKey);
        offsetStepper.Refresh();
        frameRateStepper.Refresh();
        midi.ApplyTexts();
        gamepad.ApplyTexts();
        if (Context != null) UpdateUI();
    }

    /// <summary>Stops any lane key waiting for its key; true if one was.</summary>
    public bool CancelKeyWait()
    {
        var any = false;
        foreach (var b in laneKeyButtons)
        {
            any |= b.Waiting;
            b.StopWaiting();
        }
        return midi.CancelKeyWait() | any;
    }

    private void ShowLaneKeys()
    {
        var keys = LaneKeys.Load(App.Settings);
        for (var lane = 0; lane < laneKeyButtons.Length; lane++) laneKeyButtons[lane].Key = keys[lane];
    }

    private void OnLaneKeyChosen(KeyBindButton button, Key key)
    {
        var settings = App.Settings;
        var current = LaneKeys.Load(settings);
        if (key == current[button.Lane])
        {
            ShowHint(TextKeys.SettingsLaneKeysHint);
            return;
        }
        if (!LaneKeys.Bind(settings, button.Lane, key))
        {
            ShowHint(TextKeys.SettingsKeyInUse);
            return;
        }
        ShowLaneKeys();
        ShowHint(TextKeys.SettingsLaneKeysHint);
    }

    private void OnLaneKeyWaiting(KeyBindButton button)
    {
        if (button.Waiting)
        {
            foreach (var other in laneKeyButtons)
                if (other != button) other.StopWaiting();
            ShowHint(TextKeys.SettingsPressKey);
        }
        else if (laneHintKey == TextKeys.SettingsPressKey)
        {
            ShowHint(TextKeys.SettingsLaneKeysHint);
        }
    }

    private void ResetLaneKeys()
    {
        CancelKeyWait();
        var settings = App.Settings;
        for (var lane = 0; lane < LaneKeys.LaneCount; lane++) settings.DeleteKey(LaneKeys.SettingName(lane));
        ShowLaneKeys();
        ShowHint(TextKeys.SettingsLaneKeysHint);
    }

    private void ShowHint(string key)
    {
        laneHintKey = key;
        laneHint.Text = UiText.Get(key);
        laneHint.Color = key == TextKeys.SettingsKeyInUse ? Color.FromRgb(0xF87171) : key == TextKeys.SettingsPressKey ? Color.FromRgb(0xB79CFF) : Color.FromRgb(0xA3A8C8);
    }

    private static string FrameRateText(int cap) =>
        cap == 0 ? UiText.Get(TextKeys.SettingsFrameRateUnlimited) : UiText.Format(TextKeys.SettingsFrameRate, cap);

    private static string Percent(float volume) => Numbers.Percent(MathF.Round(volume * 100) / 100);

    /// <summary>One statistic: a big value over its name, with a coloured bar on the left.</summary>
    private sealed class StatTile : Widget
    {
        public StatTile(Color tint)
        {
            Tint = tint;
            Value = Add(new Label("", 46) { Bold = true, Wrap = false, AutoSize = true, MinFontSize = 24, VerticalAlign = VerticalAlign.Middle });
            Value.Row(12, 58, 36, 20);
            Caption = Add(new Label("", 28) { Wrap = false, AutoSize = true, MinFontSize = 16, Color = Color.FromRgb(0xA3A8C8) });
            Caption.Row(72, 38, 36, 20);
        }

        public Label Value { get; }
        public Label Caption { get; }
        public Color Tint { get; set; }

        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var s = WorldScale.Y;
            UiDraw.Panel(r, ctx.Theme, Rect, UiDraw.Fade(ctx.Theme.Surface, alpha), 26 * s);
            UiDraw.Panel(r, ctx.Theme, new RectF(Rect.X + 12 * s, Rect.Y + 22 * s, 8 * s, Rect.Height - 44 * s), UiDraw.Fade(Tint, alpha), 4 * s);
        }
    }
}
