using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.UI;
using Keyfall.UI.L10n;
using Keyfall.UI.Themes;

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

    /// <summary>Stored setting holding the instrument list's horizontal scroll position.</summary>
    public static readonly string instrumentPositionName = "instrumentPositionName";

    private const float ScoreDelay = 0.1f;
    private const float ScorePopTime = 0.22f;
    private const float MessageGrowTime = 0.4f;
    private const float MessageHoldTime = 2.0f;
    private const float MessageFadeTime = 0.3f;
    public const float MessageScale = 1.35f;

    /// <summary>The instrument panel shows this many whole entries; the strip rests on an entry boundary.</summary>
    public const int InstrumentsShown = 2;

    public const float InstrumentPanelWidth = 1040;
    private const float StripPadding = 20;
    // No narrower than the padding, or the next entry would show a sliver at the edge.
    private const float StripSpacing = 20;
    private const float PanelTitleHeight = 56;

    /// <summary>Width of one instrument entry, so that <see cref="InstrumentsShown"/> fit the panel exactly.</summary>
    public static float InstrumentEntryWidth => (InstrumentPanelWidth - 2 * StripPadding - (InstrumentsShown - 1) * StripSpacing) / InstrumentsShown;

    private readonly List<GameObject> field = new();
    private double scoreDueAt = double.NaN;
    private int pendingScore;
    private double scorePopAt = double.NegativeInfinity;
    private double messageAt = double.NaN;
    private string message = "";

    public NumberLabel scoreText = null!;
    public StarsBar starsRT = null!;
    public Widget starsGO = null!;
    public MessageText messageText = null!;
    public Widget InstrumentCanvasGroup = null!;
    public Widget SongInfoCanvasGroup = null!;
    public Label SongText = null!;
    public Label AuthorText = null!;
    public HorizontalStrip instrumentScrollView = null!;
    public Label InstrumentTitle = null!;
    public Button previousInstruments = null!;
    public Button nextInstruments = null!;

    /// <summary>The run of this screen, while it is open.</summary>
    public Game? Game { get; private set; }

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

        // Opaque panels: nothing of the field, a tile or a long tile's dot, shows through their texts.
        var theme = Theme;
        SongInfoCanvasGroup = Add(new Widget("songInfo"));
        SongInfoCanvasGroup.Anchored(Anchors.TopCenter, new Vector2(0, 420), new Vector2(980, 210));
        SongInfoCanvasGroup.Add(Image.Panel(theme.Surface, 40)).Stretch();
        SongText = SongInfoCanvasGroup.Add(new Label("", 64) { Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, AutoSize = true, MinFontSize = 34, Wrap = false });
        SongText.Row(22, 96, 30, 30);
        AuthorText = SongInfoCanvasGroup.Add(new Label("", 38) { Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Color = Color.FromRgb(0xC9CCE8), Wrap = false, AutoSize = true, MinFontSize = 24 });
        AuthorText.Row(122, 60, 30, 30);

        InstrumentCanvasGroup = Add(new Widget("instruments"));
        InstrumentCanvasGroup.Anchored(Anchors.TopCenter, new Vector2(0, 1060),
            new Vector2(InstrumentPanelWidth, PanelTitleHeight + InstrumentItemView.EntryHeight + StripPadding));
        InstrumentCanvasGroup.Add(Image.Panel(theme.Surface, 36)).Stretch();
        InstrumentTitle = InstrumentCanvasGroup.Add(new Label(InstrumentView.Title, 32)
        {
            Name = "instrumentTitle", Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle,
            Color = Color.FromRgb(0xE4E6FF), Wrap = false, AutoSize = true, MinFontSize = 22,
        });
        InstrumentTitle.Row(6, PanelTitleHeight - 8, 110, 110);
        previousInstruments = StepButton(InstrumentCanvasGroup, "previousInstruments", ScreenGlyph.Back, -1);
        previousInstruments.Anchored(Anchors.TopLeft, new Vector2(StripPadding, 8), new Vector2(76, 44));
        nextInstruments = StepButton(InstrumentCanvasGroup, "nextInstruments", ScreenGlyph.Forward, 1);
        nextInstruments.Anchored(Anchors.TopRight, new Vector2(-StripPadding, 8), new Vector2(76, 44), Anchors.TopRight);
        instrumentScrollView = InstrumentCanvasGroup.Add(new HorizontalStrip
        {
            ItemWidth = InstrumentEntryWidth, Spacing = StripSpacing, Padding = StripPadding, SnapToItems = true,
        });
        instrumentScrollView.Row(PanelTitleHeight, InstrumentItemView.EntryHeight);
    }

    private Button StepButton(Widget parent, string name, ScreenGlyph glyph, int direction)
    {
        var button = parent.Add(new Button("", () => instrumentScrollView.Step(direction)) { Name = name, Color = Theme.SurfaceHigh, Shadow = false });
        button.Add(new GlyphIcon(glyph, Color.FromRgb(0xE4E6FF))).Anchored(Anchors.Center, Vector2.Zero, new Vector2(30, 30));
        return button;
    }

    protected override void OnSet(object? data)
    {
        TearDownField();
        starsRT.SetAmount(0);
        scoreText.Value = 0;
        scoreDueAt = double.NaN;
        messageAt = double.NaN;
        messageText.Visible = false;
        message = "";
        messageText.Prepare = Translated(FinishMessage) + Translated(EndlessMessage) + Translated(Game.StarMessage(1))
            + Translated(Game.StarMessage(2)) + Translated(Game.StarMessage(3));
        InstrumentTitle.Text = UiText.Get(TextKeys.GameInstrument);
        BuildInstruments();
        Game = GameField.Build(Host, this, field);
    }

    protected override void OnShow()
    {
        Manager.HideMenu();
        ShowStars(true);
        instrumentScrollView.HorizontalNormalizedPosition = Host.Settings.GetFloat(instrumentPositionName, 0f);
    }

    protected override void OnHide()
    {
        Host.Settings.SetFloat(instrumentPositionName, instrumentScrollView.HorizontalNormalizedPosition);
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
    public void DrawUnderTiles(IRenderer r) => messageText.DrawLine(r, messageText.ShownAlpha);

    private static string Translated(string english)
    {
        for (var n = 0; n <= 3; n++)
            if (english == Game.StarMessage(n)) return UiText.Get(TextKeys.Stars(n));
        return UiText.FromEnglish(english);
    }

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
        previousInstruments.Visible = instrumentScrollView.CanStep(-1);
        nextInstruments.Visible = instrumentScrollView.CanStep(1);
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

    private void BuildInstruments()
    {
        instrumentScrollView.Content.ClearChildren();
        var player = SongPlayer.Instance;
        var profile = Profile.Instance;
        if (player == null || profile == null) return;
        if (!player.Initialized) player.Init();
        var instruments = new SongPlayerInstruments(player);
        foreach (var offer in InstrumentOffers.Available(instruments.InstrumentCount))
            instrumentScrollView.AddItem(new InstrumentItemView(offer, instruments, InstrumentEntryWidth)).OnEnabled();
    }

    private void TearDownField()
    {
        foreach (var obj in field) GameObject.Destroy(obj);
        field.Clear();
        Game = null;
    }
}
