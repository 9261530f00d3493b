using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.Song;
using Keyfall.UI.L10n;
using Keyfall.UI.Results;
using Keyfall.UI.Settings;

namespace Keyfall.UI.Practice;

/// <summary>
/// The popup "Practice", opened from a song's preview with the song as its data: the part of the song to play
/// (picked on its minimap), the speed from 50 to 150 %, looping the part and no fail; it says that practice earns
/// nothing, starts the practice run, and plays the song's best run as a replay.
/// </summary>
public sealed class PracticePopup : View
{
    public static readonly IReadOnlyList<int> Speeds = [50, 60, 70, 75, 80, 90, 100, 110, 120, 125, 130, 140, 150];

    public Label title = null!;
    public Label songText = null!;
    public Label partText = null!;
    public Label hintText = null!;
    public ChartMinimap minimap = null!;
    public Button wholeSongButton = null!;
    public Stepper speedStepper = null!;
    public Toggle loopToggle = null!;
    public Toggle noFailToggle = null!;
    public Label noteText = null!;
    public Button startButton = null!;
    public Button watchBestButton = null!;
    public Button closeButton = null!;
    public SongData? songData;

    private readonly List<(Label Label, string Key)> labels = new();
    private string? bestReplay;

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new PopupCard(theme.Accent)).Anchored(Anchors.Center, Vector2.Zero, new Vector2(960, 1580));
        title = card.Add(new Label("", theme.HeadingSize) { Name = "title", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 30 });
        title.Row(46, 80, 60, 60);
        songText = card.Add(new Label("", theme.BodySize) { Name = "songText", Color = theme.TextDim, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 24 });
        songText.Row(130, 60, 60, 60);

        labels.Add((card.Add(new Label("", 34) { Bold = true, Wrap = false, AutoSize = true, MinFontSize = 20 }).At(60, 220, 460, 50), TextKeys.PracticePart));
        partText = card.Add(new Label("", 32) { Name = "partText", Align = HorizontalAlign.Right, Wrap = false, AutoSize = true, MinFontSize = 20, Color = theme.AccentBright });
        partText.At(520, 220, 380, 50);
        minimap = card.Add(new ChartMinimap { Name = "minimap" });
        minimap.At(60, 285, 840, 190);
        minimap.SelectionChanged += ShowPart;
        hintText = card.Add(new Label("", 26) { Name = "hintText", Color = theme.TextDim, Wrap = false, AutoSize = true, MinFontSize = 16 });
        hintText.At(60, 485, 840, 44);
        labels.Add((hintText, TextKeys.PracticeHint));
        wholeSongButton = card.Add(new Button("", () => minimap.ClearSelection()) { Name = "wholeSongButton", Outlined = true, Color = theme.TextDim, Shadow = false });
        wholeSongButton.At(60, 545, 380, 80);
        wholeSongButton.Label.FontSize = 30;

        labels.Add((card.Add(new Label("", 36) { VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 20 }).At(60, 660, 420, 90), TextKeys.PracticeSpeed));
        speedStepper = card.Add(new Stepper(Speeds, percent => UiText.Format(TextKeys.PracticePercent, percent)) { Name = "speedStepper" });
        speedStepper.At(560, 663, 340, 84);
        speedStepper.SetValueWithoutNotify(100);

        labels.Add((card.Add(new Label("", 36) { VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 20 }).At(60, 770, 620, 90), TextKeys.PracticeLoop));
        loopToggle = card.Add(new Toggle(false) { Name = "loopToggle" });
        loopToggle.At(772, 781, 128, 68);
        labels.Add((card.Add(new Label("", 36) { VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 20 }).At(60, 870, 620, 90), TextKeys.PracticeNoFail));
        noFailToggle = card.Add(new Toggle(false) { Name = "noFailToggle" });
        noFailToggle.At(772, 881, 128, 68);

        noteText = card.Add(new Label("", 30) { Name = "noteText", Color = theme.Warm, Align = HorizontalAlign.Center, AutoSize = true, MinFontSize = 18 });
        noteText.Row(985, 90, 60, 60);
        labels.Add((noteText, TextKeys.PracticeNote));

        startButton = card.Add(new Button("", Start) { Name = "startButton", Color = theme.Accent });
        startButton.Anchored(Anchors.TopCenter, new Vector2(0, 1100), new Vector2(640, 112), Anchors.TopCenter);
        watchBestButton = card.Add(new Button("", WatchBest) { Name = "watchBestButton", Color = theme.SurfaceHigh, Shadow = false });
        watchBestButton.Anchored(Anchors.TopCenter, new Vector2(0, 1232), new Vector2(640, 96), Anchors.TopCenter);
        closeButton = card.Add(new Button("", () => Manager.Close()) { Name = "closeButton", Outlined = true, Color = theme.TextDim, Shadow = false });
        closeButton.Anchored(Anchors.TopCenter, new Vector2(0, 1348), new Vector2(640, 96), Anchors.TopCenter);
        UiText.OnLanguageChanged(ApplyTexts);
        ApplyTexts();
    }

    protected override void OnSet(object? data)
    {
        if (data is SongData song) songData = song;
        songText.Text = songData?.name ?? "";
        SongTileData? chart = null;
        if (songData != null && GameManager.Instance?.LoadSong(songData, ref chart) != true) chart = null;
        minimap.SetChart(chart);
        bestReplay = songData == null ? null : Host.Services.Get<ReplayStore>(HostServices.CompositionRoot)!.BestFile(songData.storeID);
        watchBestButton.Interactable = bestReplay != null;
        startButton.Interactable = chart != null;
    }

    protected override void OnKeyBack() => Manager.Close();

    /// <summary>The practice as it is set now.</summary>
    public PracticeOptions Options
    {
        get
        {
            var options = new PracticeOptions { SpeedPercent = speedStepper.Value, Loop = loopToggle.IsOn, NoFail = noFailToggle.IsOn };
            if (minimap.Selection is not { } picked) return options;
            var (from, to) = ChartSections.Range(minimap.Parts, picked.First, picked.Last);
            return options with { From = from, To = to };
        }
    }

    /// <summary>Starts the practice run of the song.</summary>
    public void Start()
    {
        if (songData is not { } song || RunLauncher.Instance is not { } runs) return;
        runs.PreparePractice(Options);
        Manager.Close();
        Services.BaseAdsManager.INSTANCE?.HideBanner();
        if (!runs.Play(song)) runs.CancelNextRun();
    }

    /// <summary>Plays the song's best run again, as it was played.</summary>
    public void WatchBest()
    {
        if (bestReplay == null || RunLauncher.Instance is not { } runs) return;
        var read = ReplayFile.ReadFile(bestReplay);
        if (read.Replay is not { } replay)
        {
            Host.Logger.Warning(read.Problem!);
            GameManager.Toast(UiText.Get(TextKeys.ReplayRefused));
            return;
        }
        Manager.Close();
        runs.Watch(replay, Path.GetFileName(bestReplay));
    }

    private void ShowPart()
    {
        if (minimap.Selection is not { } picked)
        {
            partText.Text = UiText.Get(TextKeys.PracticeWholeSong);
            return;
        }
        var parts = minimap.Parts;
        partText.Text = UiText.Format(TextKeys.PracticeFrom, Clock(parts[picked.First].Start), Clock(parts[picked.Last].End));
    }

    private static string Clock(float seconds)
    {
        var s = (int)MathF.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    private void ApplyTexts()
    {
        title.Text = UiText.Get(TextKeys.PracticeTitle);
        foreach (var (label, key) in labels) label.Text = UiText.Get(key);
        wholeSongButton.Text = UiText.Get(TextKeys.PracticeWholeSong);
        startButton.Text = UiText.Get(TextKeys.PracticeButtonStart);
        watchBestButton.Text = UiText.Get(TextKeys.PracticeButtonWatchBest);
        closeButton.Text = UiText.Get(TextKeys.ButtonClose);
        speedStepper.Refresh();
        ShowPart();
    }
}
