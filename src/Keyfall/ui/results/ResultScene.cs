using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Services;
using Keyfall.Practice;
using Keyfall.UI.Catalogue;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Results;

/// <summary>
/// The screen "Result": the run's stars pop in, the score counts up, the experience bar fills (across a level-up
/// when there is one) and the coins count up; below them the suggested next song, and replay and home. Opening
/// it with a <see cref="ResultData"/> applies that result to the profile (once per record: coming back to the
/// screen, or opening it again with the same record, shows what was applied without applying it again). A
/// level-up opens the popup "LevelUp" once. A run played on a MIDI keyboard in piano mode shows its wrong notes
/// under the score.
/// </summary>
public sealed class ResultScene : View
{
    private const float StarsY = 470;
    private const float ScoreFrom = 0.3f;
    private const float ScoreSeconds = 1.4f;
    private const float RewardsFrom = 0.9f;
    private const float RewardsSeconds = 1.3f;

    public Label scoreText = null!;
    public Label songText = null!;
    public Label authorText = null!;
    public readonly Icon[] starsImage = new Icon[3];
    public Label expText = null!;
    public Label coinsText = null!;
    public Label levelText = null!;
    public FillBar expFill = null!;
    public SongItemView songItem = null!;
    public Widget suggestion = null!;
    public HeartToggle favToggle = null!;
    public PillLabel newRecord = null!;

    /// <summary>"Wrong notes: 3", shown for a run played in piano mode.</summary>
    public Label wrongNotesText = null!;
    public Button replayButton = null!;
    public Button menuButton = null!;

    /// <summary>Under the suggestion: the run's timing graphs, watching its replay, and fixing the audio offset
    /// when the run was on average early or late (each shown when it applies).</summary>
    public Button graphsButton = null!;
    public Button watchButton = null!;
    public Button offsetButton = null!;

    /// <summary>For a practice run or a replay, what it earns (nothing), and its graphs in place of the rewards.</summary>
    public Label runNote = null!;
    public RunGraphsView runGraphs = null!;

    /// <summary>The last record the screen was opened with.</summary>
    public ResultData? resultData;

    private readonly Image[] starGlows = new Image[3];
    private Label scoreTitle = null!;
    private Label expTitle = null!;
    private Label coinsTitle = null!;
    private Label nextTitle = null!;
    private AppliedResult? applied;
    private Widget expCard = null!;
    private Widget coinsCard = null!;
    private FinishedRun? run;
    private int? offsetShift;
    private double shownAt = double.NaN;
    private bool leaving;
    private int shownScore = -1;
    private int shownCoins = -1;
    private int shownLevel = -1;

    /// <summary>What the screen shows: the application of <see cref="resultData"/>.</summary>
    public AppliedResult? Applied => applied;

    protected override void OnCreate()
    {
        var theme = Theme;
        Add(new Image { Color = theme.Background, RaycastTarget = true }).Stretch();
        Add(new Image(theme.Glow) { Color = theme.Accent.WithAlpha(0.34f) }).At(-240, -160, 1560, 1100);
        Add(new Image(theme.Glow) { Color = theme.Secondary.WithAlpha(0.14f) }).At(260, 1180, 1200, 1000);

        songText = Add(new Label("", 62) { Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 34, ShadowColor = new Color(0, 0, 0, 0.45f) });
        songText.Row(206, 82, 150, 150);
        authorText = Add(new Label("", 36) { Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, Color = theme.TextDim });
        authorText.Row(290, 48, 150, 150);
        favToggle = Add(new HeartToggle { Name = "favToggle" });
        favToggle.Anchored(Anchors.TopRight, new Vector2(-48, 218), new Vector2(92, 92));
        favToggle.ValueChanged += _ => OnFavClicked();

        float[] xs = [-232, 0, 232];
        float[] sizes = [180, 236, 180];
        float[] lift = [34, 0, 34];
        for (var i = 0; i < 3; i++)
        {
            var size = new Vector2(sizes[i], sizes[i]);
            var centre = new Vector2(xs[i], StarsY + lift[i]);
            starGlows[i] = Add(new Image(theme.Glow) { Color = IconShapes.Gold.WithAlpha(0.5f) });
            starGlows[i].Anchored(Anchors.TopCenter, centre, size * 2f, Anchors.Center);
            Add(new Icon(IconKind.Star, new Color(0.05f, 0.05f, 0.12f, 0.55f))).Anchored(Anchors.TopCenter, centre, size, Anchors.Center);
            starsImage[i] = Add(new Icon(IconKind.Star, IconShapes.Gold) { Name = "star" + i, Shadow = true });
            starsImage[i].Anchored(Anchors.TopCenter, centre, size, Anchors.Center);
        }
        newRecord = Add(new PillLabel(CatalogueText.Get(CatalogueText.NewRecord), 32) { Name = "newRecord", Fill = theme.Warm, Color = Color.FromRgb(0x3B2600), Bold = true });
        newRecord.Anchored(Anchors.TopCenter, new Vector2(0, 628), new Vector2(330, 60), Anchors.TopCenter);

        scoreTitle = Add(new Label("", 34) { Bold = true, Align = HorizontalAlign.Center, Wrap = false, Color = theme.TextDim });
        scoreTitle.Row(712, 44);
        scoreText = Add(new Label("0", 156) { Name = "scoreText", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, ShadowColor = new Color(0, 0, 0, 0.45f) });
        scoreText.Row(756, 176, 80, 80);
        wrongNotesText = Add(new Label("", 30) { Name = "wrongNotesText", Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 20, Color = theme.TextDim, Visible = false });
        wrongNotesText.Row(926, 40, 80, 80);

        var exp = expCard = Add(new Card()).At(60, 968, 470, 300);
        expTitle = exp.Add(new Label("", 32) { Bold = true, Color = theme.TextDim, Wrap = false });
        expTitle.At(40, 34, 390, 42);
        expText = exp.Add(new Label("", 72) { Name = "expText", Bold = true, Wrap = false, AutoSize = true, Color = theme.AccentBright });
        expText.At(40, 84, 390, 90);
        levelText = exp.Add(new Label("", 30) { Name = "levelText", Bold = true, Wrap = false, Align = HorizontalAlign.Right, Color = theme.Text });
        levelText.At(40, 190, 390, 40);
        expFill = exp.Add(new FillBar { Name = "expFill", FillColor = theme.Accent, BackgroundColor = theme.SurfaceHigh });
        expFill.At(40, 238, 390, 26);

        var coins = coinsCard = Add(new Card()).At(550, 968, 470, 300);
        coinsTitle = coins.Add(new Label("", 32) { Bold = true, Color = theme.TextDim, Wrap = false });
        coinsTitle.At(40, 34, 390, 42);
        coins.Add(new Icon(IconKind.Coin) { Shadow = true }).At(40, 104, 100, 100);
        coinsText = coins.Add(new Label("", 72) { Name = "coinsText", Bold = true, Wrap = false, AutoSize = true, Color = IconShapes.Gold, VerticalAlign = VerticalAlign.Middle });
        coinsText.At(160, 104, 270, 100);

        suggestion = Add(new Widget("suggestion")).At(0, 1312, 1080, 260);
        nextTitle = suggestion.Add(new Label("", 34) { Bold = true, Color = theme.TextDim, Wrap = false });
        nextTitle.At(72, 0, 600, 46);
        songItem = suggestion.Add(new SongItemView { Name = "songItem", ShowIndex = false });
        songItem.At(40, 56, 1000, SongItemView.RowHeight);

        runNote = Add(new Label("", 34) { Name = "runNote", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 20, Color = theme.Warm });
        runNote.Row(962, 56, 60, 60);
        runGraphs = Add(new RunGraphsView { Name = "runGraphs", ShowBestRuns = false });
        runGraphs.At(60, 1030, 960, 540);
        graphsButton = AddPill("graphsButton", OnGraphsClicked, 80);
        watchButton = AddPill("watchButton", OnWatchClicked, 390);
        offsetButton = AddPill("offsetButton", OnOffsetClicked, 700);

        menuButton = Add(new Button("", OnMenuClicked) { Name = "menuButton", Outlined = true, Color = theme.TextDim, Shadow = false });
        menuButton.At(80, 1650, 430, 124);
        menuButton.Label.FontSize = 42;
        replayButton = Add(new Button("", OnReplayClicked) { Name = "replayButton", Color = theme.Accent });
        replayButton.At(570, 1650, 430, 124);
        replayButton.Label.FontSize = 42;
        ApplyLabels();
    }

    /// <summary>Applies <paramref name="data"/> (a <see cref="ResultData"/>; nothing reuses the last one) and fills the screen.</summary>
    protected override void OnSet(object? data)
    {
        leaving = false;
        if (data is ResultData record) resultData = record;
        Manager.ShowMenu();
        ApplyLabels();
        if (resultData == null || ResultApplier.Instance is not { } results || Profile.Instance is not { } profile)
        {
            applied = null;
            return;
        }
        applied = results.ApplyResult(resultData);
        var song = resultData.song;
        songText.Text = song?.name ?? "";
        authorText.Text = song?.author ?? "";
        coinsText.Text = Numbers.Signed(applied.CoinsEarned);
        expText.Text = Numbers.Signed(applied.ExperienceEarned);
        favToggle.Visible = song != null;
        favToggle.SetIsOnWithoutNotify(song != null && profile.IsFavorite(song.id));
        for (var i = 0; i < starsImage.Length; i++) starsImage[i].Visible = starGlows[i].Visible = i < resultData.stars;
        newRecord.Visible = applied.NewBest;
        wrongNotesText.Visible = resultData.wrongNotes != null;
        if (resultData.wrongNotes is { } wrong) wrongNotesText.SetTextKey(TextKeys.ResultWrongNotes, wrong);
        suggestion.Visible = applied.Suggestion != null;
        if (applied.Suggestion != null) songItem.Model = applied.Suggestion;
        shownAt = Context?.Time ?? 0;
        shownScore = shownCoins = shownLevel = -1;
        ShowRun();
        Animate(0);
    }

    /// <summary>What the run that ended adds to the screen: for practice and replays the graphs instead of
    /// rewards, and the buttons that apply.</summary>
    private void ShowRun()
    {
        run = RunLauncher.Instance?.LastRun;
        var nothing = resultData?.EarnsNothing ?? false;
        expCard.Visible = coinsCard.Visible = !nothing;
        if (nothing)
        {
            suggestion.Visible = false;
            newRecord.Visible = false;
        }
        runNote.Visible = runGraphs.Visible = nothing;
        runNote.Text = UiText.Get(resultData?.kind == RunKind.Replay ? TextKeys.ResultNoteReplay : TextKeys.ResultNotePractice);
        runGraphs.Run = run;
        graphsButton.Visible = run != null && !nothing;
        watchButton.Visible = run?.Replay != null;
        offsetShift = OffsetSuggestion.Shift(run?.Timing);
        offsetButton.Visible = offsetShift != null;
    }

    /// <summary>The run's timing, the error over the song and the song's best runs.</summary>
    public void OnGraphsClicked() => Manager.OpenPopup(ViewNames.RunGraphs, run);

    /// <summary>Plays the run again as it was played, with its music.</summary>
    public void OnWatchClicked()
    {
        if (leaving || run?.Replay is not { } replay || RunLauncher.Instance is not { } runs) return;
        leaving = true;
        if (!runs.Watch(replay, Path.GetFileName(run.SavedReplay) ?? replay.StoreID)) leaving = false;
    }

    /// <summary>Offers to shift the audio offset by the run's mean error.</summary>
    public void OnOffsetClicked()
    {
        if (offsetShift is not { } shift) return;
        var settings = Host.Settings;
        var current = AudioVisualOffset.Milliseconds(settings);
        var next = Math.Clamp(current + shift, -AudioVisualOffset.MaxMilliseconds, AudioVisualOffset.MaxMilliseconds);
        var question = UiText.Format(shift > 0 ? TextKeys.ResultOffsetLate : TextKeys.ResultOffsetEarly, Math.Abs(shift), current, next);
        Manager.OpenPopup(ViewNames.Confirm, new Popups.PopupData(UiText.Get(TextKeys.ResultOffsetTitle), question, () =>
        {
            AudioVisualOffset.Set(settings, next);
            offsetShift = null;
            offsetButton.Visible = false;
            GameManager.Toast(UiText.Format(TextKeys.ResultOffsetDone, next));
        }));
    }

    private Button AddPill(string name, Action click, float x)
    {
        var theme = Theme;
        var pill = Add(new Button("", click) { Name = name, Color = theme.SurfaceHigh, Shadow = false });
        pill.At(x, 1582, 300, 60);
        pill.Label.FontSize = 30;
        pill.Label.MinFontSize = 18;
        pill.Visible = false;
        return pill;
    }

    protected override void OnShow()
    {
        if (applied is not { LeveledUp: true, LevelUpShown: false } levelUp) return;
        levelUp.LevelUpShown = true;
        Manager.OpenPopup(ProgressViews.LevelUp);
    }

    /// <summary>Back to the home screen's home section (the way back is forgotten, so the back key cannot return here).</summary>
    public void OnMenuClicked()
    {
        if (leaving) return;
        leaving = true;
        Manager.GoHome(Home.HomeSection.Home);
    }

    /// <summary>Plays the chart already loaded again (a practice run again with the same options).</summary>
    public void OnReplayClicked()
    {
        if (leaving) return;
        leaving = true;
        if (run is { Kind: RunKind.Practice, Practice: { } practice }) RunLauncher.Instance?.PreparePractice(practice);
        Manager.OpenScreen(RunLauncher.GameScreenName);
        BaseAdsManager.INSTANCE?.HideBanner();
    }

    public void OnFavClicked()
    {
        if (resultData?.song is { } song) Profile.Instance?.Favorite(song.id, favToggle.IsOn);
    }

    protected override void OnKeyBack() => OnMenuClicked();

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        if (!double.IsNaN(shownAt)) Animate((float)(ctx.Time - shownAt));
    }

    /// <summary>The screen <paramref name="t"/> seconds into its animation.</summary>
    private void Animate(float t)
    {
        if (applied == null || resultData == null) return;
        for (var i = 0; i < starsImage.Length; i++)
        {
            var p = Math.Clamp((t - 0.35f - 0.3f * i) / 0.45f, 0, 1);
            var s = Easing.Evaluate(Ease.OutBack, p);
            starsImage[i].Scale = new Vector2(s);
            starGlows[i].Alpha = Easing.Evaluate(Ease.OutQuad, p);
        }
        // Texts change only when their number does, so the count-up makes a string per step, not per frame.
        var score = (int)MathF.Round(resultData.score * Easing.Evaluate(Ease.OutCubic, Math.Clamp((t - ScoreFrom) / ScoreSeconds, 0, 1)));
        if (score != shownScore) scoreText.Text = Numbers.Count(shownScore = score);
        var reward = Easing.Evaluate(Ease.OutCubic, Math.Clamp((t - RewardsFrom) / RewardsSeconds, 0, 1));
        var coins = (int)MathF.Round(applied.CoinsEarned * reward);
        if (coins != shownCoins) coinsText.Text = Numbers.Signed(shownCoins = coins);
        var levels = Profile.Instance?.levelDatabase ?? LevelDatabase.Flat;
        var level = applied.RealLevelBefore + (applied.RealLevelAfter - applied.RealLevelBefore) * reward;
        expFill.FillAmount = LevelProgress.Fill(levels, level);
        var whole = (int)MathF.Floor(level);
        if (whole != shownLevel) levelText.Text = CatalogueText.Format(CatalogueText.LevelNumber, shownLevel = whole);
        newRecord.Scale = new Vector2(Easing.Evaluate(Ease.OutBack, Math.Clamp((t - 1.4f) / 0.4f, 0, 1)));
    }

    private void ApplyLabels()
    {
        shownLevel = -1;
        scoreTitle.Text = UiText.Get(TextKeys.ResultScoreHeading);
        expTitle.Text = CatalogueText.Get(CatalogueText.Experience);
        coinsTitle.Text = CatalogueText.Get(CatalogueText.Coins);
        nextTitle.Text = CatalogueText.Get(CatalogueText.NextSong);
        newRecord.Text = CatalogueText.Get(CatalogueText.NewRecord);
        menuButton.Text = CatalogueText.Get(CatalogueText.Home);
        replayButton.Text = CatalogueText.Get(CatalogueText.Replay);
        graphsButton.Text = UiText.Get(TextKeys.ResultButtonGraphs);
        watchButton.Text = UiText.Get(TextKeys.ResultButtonWatch);
        offsetButton.Text = UiText.Get(TextKeys.ResultButtonOffset);
        runGraphs.Relabel();
        songItem.ApplyLabels();
    }

    /// <summary>A raised panel grouping one reward.</summary>
    private sealed class Card : Widget
    {
        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var theme = ctx.Theme;
            var s = WorldScale.Y;
            UiDraw.Shadow(r, theme, Rect, 40 * s, 30 * s, new Color(0, 0, 0, 0.45f * alpha), 10 * s);
            UiDraw.Panel(r, theme, Rect, UiDraw.Fade(theme.Surface, alpha), 40 * s);
            UiDraw.PanelOutline(r, theme, Rect, UiDraw.Fade(theme.Outline, alpha * 0.45f), 40 * s);
        }
    }
}
