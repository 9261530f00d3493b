using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Practice;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Services;

namespace Keyfall.Gameplay;

/// <summary>
/// The game screen ("Game"): it builds the play field when it opens and takes it down when it closes, and draws
/// over it the score, the stars bar, the song information and the instrument panel. The centre message is drawn
/// by the field under its tiles, so it never hides one. Texts are in the player's language; the score and the
/// message have an outline and the panels are opaque, so all of them read on every theme.
/// </summary>
public sealed class GameplayScene : View
{
    public const string FinishMessage = "Finish";
    public const string EndlessMessage = "Endless Mode";
    public const string ReplayBadge = "Watching a replay";
    public const string PracticeBadge = "Practice · {0}%";

    /// <summary>Stored setting holding the instrument list's horizontal scroll position.</summary>
    public static readonly string instrumentPositionName = "instrumentPositionName";

    private const float ScoreDelay = 0.1f;
    private const float ScorePopTime = 0.22f;
    private const float MessageGrowTime = 0.4f;
    private const float MessageHoldTime = 2.0f;
    private const float MessageFadeTime = 0.3f;
    public const float MessageScale = 1.35f;

    private readonly List<GameObject> field = new();
    private readonly Func<IInstrumentPanel>? instruments;
    private double scoreDueAt = double.NaN;
    private int pendingScore;
    private double scorePopAt = double.NegativeInfinity;
    private double messageAt = double.NaN;
    private string message = "";
    private bool judgementPrepared;

    public NumberLabel scoreText = null!;
    public StarsBar starsRT = null!;
    public Widget starsGO = null!;
    public MessageText messageText = null!;
    public JudgementText judgementText = null!;

    /// <summary>Says what the run is when it is no normal one: a replay being watched, or a practice at its speed.</summary>
    public Label modeBadge = null!;
    public Widget InstrumentCanvasGroup = null!;
    public Widget SongInfoCanvasGroup = null!;
    public Label SongText = null!;
    public Label AuthorText = null!;
    /// <summary>The instrument choice inside <see cref="InstrumentCanvasGroup"/>; none when the screens gave none.</summary>
    public IInstrumentPanel? instrumentPanel;

    /// <summary>The run of this screen, while it is open.</summary>
    public Game? Game { get; private set; }

    /// <param name="instruments">Makes the instrument choice shown before a run; without it the screen shows none.</param>
    public GameplayScene(Func<IInstrumentPanel>? instruments = null) => this.instruments = instruments;

    protected override void OnCreate()
    {
        Transition = ViewTransition.Fade;
        KeyboardNavigation = false;

        starsGO = Add(new Widget("starsGO"));
        starsGO.Anchored(Anchors.TopCenter, new Vector2(0, 44), new Vector2(StarsBar.FullWidth, StarsBar.FullHeight));
        starsRT = starsGO.Add(new StarsBar());
        starsRT.Stretch();

        scoreText = Add(new NumberLabel(150f) { Name = "score" });
        scoreText.Anchored(Anchors.TopCenter, new Vector2(0, 268), new Vector2(700, 190), Anchors.Center);

        messageText = Add(new MessageText(96) { Name = "message", UnderTiles = true, LargestScale = MessageScale });
        messageText.Anchored(Anchors.Center, new Vector2(0, -180), new Vector2(1000, 160), Anchors.Center);
        messageText.Visible = false;

        modeBadge = Add(new Label("", 36) { Name = "modeBadge", Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 20, Color = Color.FromRgb(0xFBBF24) });
        modeBadge.Anchored(Anchors.TopCenter, new Vector2(0, 366), new Vector2(900, 52));
        modeBadge.Visible = false;

        judgementText = Add(new JudgementText(76) { Name = "judgement" });
        judgementText.Anchored(Anchors.Center, new Vector2(0, 330), new Vector2(1000, 120), Anchors.Center);

        SongInfoCanvasGroup = Add(new Widget("songInfo"));
        SongInfoCanvasGroup.Anchored(Anchors.TopCenter, new Vector2(0, 420), new Vector2(980, 210));
        // Opaque panels: nothing of the field, a tile or a long tile's dot, shows through their texts.
        SongInfoCanvasGroup.Add(Image.Panel(Theme.Surface, 40)).Stretch();
        SongText = SongInfoCanvasGroup.Add(new Label("", 64) { Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, AutoSize = true, MinFontSize = 34, Wrap = false });
        SongText.Row(22, 96, 30, 30);
        AuthorText = SongInfoCanvasGroup.Add(new Label("", 38) { Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Color = Color.FromRgb(0xC9CCE8), Wrap = false, AutoSize = true, MinFontSize = 24 });
        AuthorText.Row(122, 60, 30, 30);

        InstrumentCanvasGroup = Add(new Widget("instruments"));
        instrumentPanel = instruments?.Invoke();
        InstrumentCanvasGroup.Anchored(Anchors.TopCenter, new Vector2(0, 1060), instrumentPanel?.PanelSize ?? new Vector2(1040, 190));
        if (instrumentPanel != null) InstrumentCanvasGroup.Add(instrumentPanel.View).Stretch();
    }

    protected override void OnSet(object? data)
    {
        // Its lowest tiles would lie under the banner, out of reach; own songs and the editor start runs too.
        BaseAdsManager.INSTANCE?.HideBanner();
        TearDownField();
        starsRT.SetAmount(0);
        scoreText.Value = 0;
        scoreDueAt = double.NaN;
        messageAt = double.NaN;
        messageText.Visible = false;
        message = "";
        messageText.Prepare = [Translated(FinishMessage), Translated(EndlessMessage), Translated(RunScore.StarMessage(1)),
            Translated(RunScore.StarMessage(2)), Translated(RunScore.StarMessage(3))];
        judgementText.SetWords(Translated);
        judgementPrepared = false;
        instrumentPanel?.Refresh();
        Game = GameField.Build(Host, this, field);
        // Recorded (or played from a replay) from the next frame on, the one the run is laid out in.
        RunLauncher.Instance?.BeginRun(Game);
        Game.PrepareSound();
        ShowMode();
    }

    private void ShowMode()
    {
        var watching = RunLauncher.Instance?.Recording?.Playback != null;
        modeBadge.Visible = watching || Game is { IsPractice: true };
        modeBadge.Text = watching ? Translated(ReplayBadge)
            : Game?.Practice is { } practice ? string.Format(System.Globalization.CultureInfo.InvariantCulture, Translated(PracticeBadge), practice.SpeedPercent) : "";
    }

    protected override void OnShow()
    {
        Host.Focus.KeepScreenAwake = true;
        Manager.HideMenu();
        ShowStars(true);
        if (instrumentPanel != null) instrumentPanel.ScrollPosition = Host.Settings.GetFloat(instrumentPositionName, 0f);
    }

    protected override void OnHide()
    {
        Host.Focus.KeepScreenAwake = false;
        if (instrumentPanel != null) Host.Settings.SetFloat(instrumentPositionName, instrumentPanel.ScrollPosition);
        TearDownField();
    }

    protected override void OnKeyBack()
    {
        base.OnKeyBack();
        if (GameManager.Instance is { IsAdmin: true }) Game.Instance?.Lose();
    }

    public void ShowSongInfo()
    {
        var song = Profile.Instance?.SongData;
        SongText.Text = song?.name ?? "";
        AuthorText.Text = song?.author ?? "";
        var tweens = Host.Tweens;
        tweens.Kill(SongInfoCanvasGroup);
        tweens.Kill(InstrumentCanvasGroup);
        SongInfoCanvasGroup.Visible = true;
        SongInfoCanvasGroup.Alpha = 0f;
        InstrumentCanvasGroup.Alpha = 0f;
        InstrumentCanvasGroup.BlocksRaycasts = true;
        tweens.Fade(SongInfoCanvasGroup, 1f, 0.5f);
        tweens.Fade(InstrumentCanvasGroup, 1f, 0.4f);
    }

    public void HideSongInfo()
    {
        var tweens = Host.Tweens;
        tweens.Kill(SongInfoCanvasGroup);
        tweens.Kill(InstrumentCanvasGroup);
        tweens.Fade(SongInfoCanvasGroup, 0f, 0.5f).SetDelay(1.0f).OnComplete(() => SongInfoCanvasGroup.Visible = false);
        // Fading away, the panel must not catch the taps meant for the tiles below it.
        InstrumentCanvasGroup.BlocksRaycasts = false;
        tweens.Fade(InstrumentCanvasGroup, 0f, 0.4f).OnComplete(() => InstrumentCanvasGroup.Visible = false);
    }

    public void SetActiveInstrumentsPanel(bool value) => InstrumentCanvasGroup.Visible = value;

    /// <summary>The score pops, and 0.1 s later (unscaled) shows the new value.</summary>
    public void Score(int s)
    {
        scorePopAt = Host.Clock.UnscaledTime;
        pendingScore = s;
        scoreDueAt = Host.Clock.UnscaledTime + ScoreDelay;
    }

    /// <summary>The stars bar at <paramref name="v"/> of its full width (0..1).</summary>
    public void Stars(float v) => starsRT.SetAmount(v);

    public void ShowStars(bool value) => starsGO.Visible = value;

    /// <summary>A centre message (in English; shown in the player's language): it grows to 1.35 with an overshoot,
    /// stays 2 s and fades; a new one restarts it.</summary>
    public void ShowMessage(string text)
    {
        message = text;
        messageText.Text = Translated(text);
        messageText.Color = Color.White;
        messageText.Scale = Vector2.One;
        messageText.Alpha = 1f;
        messageText.Visible = true;
        messageAt = Host.Clock.Time;
    }

    /// <summary>The score as drawn now (it follows the run's score 0.1 s late).</summary>
    public int ShownScore => scoreText.Value;

    /// <summary>The message showing, as the run asked for it (English); "" when none shows.</summary>
    public string Message => messageText.Visible ? message : "";

    /// <summary>The message showing, in the player's language.</summary>
    public string ShownMessage => messageText.Visible ? messageText.Text : "";

    /// <summary>The play field draws the message between its background and its tiles.</summary>
    public void DrawUnderTiles(IRenderer r)
    {
        messageText.DrawLine(r, messageText.ShownAlpha);
        if (!judgementPrepared)
        {
            // The judgement's glyphs are made before play, not at the first press, at the size they are drawn once
            // the screen's opening animation (its scale) has settled.
            var settled = judgementText.WorldScale.Y / MathF.Max(Scale.Y, 0.01f);
            r.PrepareText(judgementText.Characters, judgementText.FontSize * settled, true);
            judgementPrepared = true;
        }
        judgementText.DrawLine(r, Host.Clock.Time, MessageText.AlphaInHierarchy(judgementText));
    }

    /// <summary>The judgement of a press, shown on the field for 0.3 s.</summary>
    public void ShowJudgement(TimingJudgement judgement) => judgementText.Show(judgement, Host.Clock.Time);

    /// <summary>A tile missed in a practice run without fail, shown like a judgement.</summary>
    public void ShowMiss() => judgementText.ShowMiss(Host.Clock.Time);

    /// <summary>The judgement showing now, in the player's language; empty when none shows.</summary>
    public string ShownJudgement => judgementText.AlphaAt(Host.Clock.Time) > 0 ? judgementText.Text.ToString() : "";

    private string Translated(string english) =>
        Host.Services.IsRegistered<IPlayerLanguage>() && Host.Services.Get<IPlayerLanguage>() is { } language
            ? language.FromEnglish(english)
            : english;

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        var unscaled = Host.Clock.UnscaledTime;
        if (!double.IsNaN(scoreDueAt) && unscaled >= scoreDueAt)
        {
            scoreText.Value = pendingScore;
            scoreDueAt = double.NaN;
        }
        var pop = (float)Math.Clamp((unscaled - scorePopAt) / ScorePopTime, 0, 1);
        var popScale = 1f + 0.22f * MathF.Sin(pop * MathF.PI);
        scoreText.Scale = new Vector2(popScale, popScale);
        AnimateMessage();
    }

    private void AnimateMessage()
    {
        if (double.IsNaN(messageAt)) return;
        var t = (float)(Host.Clock.Time - messageAt);
        var grow = Math.Clamp(t / MessageGrowTime, 0f, 1f);
        var s = 1f + (MessageScale - 1f) * Easing.Evaluate(Ease.OutBack, grow);
        messageText.Scale = new Vector2(s, s);
        var fade = Math.Clamp((t - MessageGrowTime - MessageHoldTime) / MessageFadeTime, 0f, 1f);
        messageText.Alpha = 1f - fade;
        if (fade < 1f) return;
        messageText.Visible = false;
        messageAt = double.NaN;
    }

    private void TearDownField()
    {
        foreach (var obj in field) GameObject.Destroy(obj);
        field.Clear();
        Game = null;
    }
}
