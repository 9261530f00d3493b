using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Input;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.UI.L10n;
using Keyfall.UI.Popups;
using Keyfall.UI.Results;

namespace Keyfall.UI.Calibration;

/// <summary>
/// The popup "Calibration": a click sounds on a steady beat through the game's mixer, and the player presses a
/// lane key (or clicks the pad) with every click they hear. After a few beats to find the rhythm, each press
/// counts against its nearest beat; the median of how late the presses come is the suggested audio/visual
/// offset, which "Apply" stores. The clicks are timed on the mixer's stream the same way the song's notes are,
/// so the measured lateness is what a run needs to make up.
/// </summary>
public sealed class CalibrationPopup : View
{
    public const string ClickClip = "Sounds/click";

    /// <summary>Seconds between clicks (100 beats a minute).</summary>
    public const double BeatPeriod = 0.6;

    /// <summary>Seconds from opening to the first click.</summary>
    public const double FirstBeatDelay = 1.0;

    /// <summary>How far ahead clicks are handed to the mixer.</summary>
    private const double ScheduleAhead = 0.2;

    private Label title = null!;
    private Label hint = null!;
    private TapPad pad = null!;
    private Label tapsText = null!;
    private Label resultText = null!;
    private Label currentText = null!;
    private Button applyButton = null!;
    private Button restartButton = null!;
    private AudioClip? click;
    private Key[] laneKeys = [];
    private int nextClick;

    public OffsetCalibration? Session { get; private set; }

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new PopupCard(theme.Secondary)).Anchored(Anchors.Center, new Vector2(0, 10), new Vector2(900, 1400));
        card.Add(new CloseButton(Close).InCorner());
        title = card.Add(new Label("", theme.HeadingSize) { Name = "title", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 30 });
        title.Row(56, 76, 120, 120);
        hint = card.Add(new Label("", theme.BodySize) { Name = "hint", Align = HorizontalAlign.Center, Color = theme.TextDim, LineSpacing = 1.3f, AutoSize = true, MinFontSize = 22 });
        hint.Row(150, 110, 70, 70);
        pad = card.Add(new TapPad(OnPadPressed) { Name = "pad" });
        pad.Anchored(Anchors.TopCenter, new Vector2(0, 300), new Vector2(480, 480), Anchors.TopCenter);
        tapsText = card.Add(new Label("", 40) { Name = "tapsText", Bold = true, Align = HorizontalAlign.Center, Wrap = false });
        tapsText.Row(810, 56, 60, 60);
        resultText = card.Add(new Label("", 44) { Name = "resultText", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 24, Color = theme.Secondary });
        resultText.Row(884, 64, 60, 60);
        currentText = card.Add(new Label("", 32) { Name = "currentText", Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 20, Color = theme.TextDim });
        currentText.Row(956, 48, 60, 60);
        applyButton = card.Add(new Button("", Apply) { Name = "applyButton", Color = theme.Accent });
        applyButton.Anchored(Anchors.TopCenter, new Vector2(0, 1058), new Vector2(600, 112), Anchors.TopCenter);
        applyButton.Label.FontSize = 44;
        restartButton = card.Add(new Button("", Restart) { Name = "restartButton", Outlined = true, Color = theme.TextDim, Shadow = false });
        restartButton.Anchored(Anchors.TopCenter, new Vector2(0, 1196), new Vector2(600, 88), Anchors.TopCenter);
        restartButton.Label.FontSize = 36;
        UiText.OnLanguageChanged(ApplyTexts);
        ApplyTexts();
    }

    protected override void OnSet(object? data)
    {
        click ??= Host.Resources.LoadAudioClip(ClickClip);
        laneKeys = LaneKeys.Load(Host.Settings);
        Restart();
    }

    protected override void OnHide() => Session = null;

    /// <summary>Starts counting afresh; the first click comes a second later.</summary>
    public void Restart()
    {
        Session = new OffsetCalibration(Host.Clock.RealTime + FirstBeatDelay, BeatPeriod);
        nextClick = 0;
        ShowProgress();
    }

    /// <summary>Stores the suggested offset and closes.</summary>
    public void Apply()
    {
        if (Session?.SuggestedMilliseconds is not { } ms || !Session.Done) return;
        AudioVisualOffset.Set(Host.Settings, ms);
        Close();
    }

    /// <summary>A press at <paramref name="realTime"/> (the host clock's real time, as input is stamped).</summary>
    public bool Press(double realTime)
    {
        if (Session == null || !Session.Tap(realTime)) return false;
        pad.Flash(Context?.Time ?? 0);
        ShowProgress();
        return true;
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        if (Session == null || !IsOpen) return;
        ScheduleClicks();
        var events = Host.Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.KeyDown && !e.Repeat && Array.IndexOf(laneKeys, e.Key) >= 0) Press(e.Timestamp);
        }
        // The dots count the lead-in only: lit on the beat itself they would be a picture to tap to, and the
        // offset is about what is heard.
        var beat = (Host.Clock.RealTime - Session.Start) / Session.Period;
        pad.Beat = beat < Session.LeadIn ? beat : -1;
    }

    private void OnPadPressed(double time) => Press(time);

    /// <summary>Hands the mixer the clicks due shortly, each on the stream frame of its beat.</summary>
    private void ScheduleClicks()
    {
        var session = Session!;
        if (session.Done) return;
        var clock = Host.Clock;
        // Start-up installs the audio system; making one here could happen inside the host's loop over its systems.
        if (Host.GetSystem<AudioSystem>() is not { } audio) return;
        while (session.BeatTime(nextClick) < clock.RealTime + ScheduleAhead)
        {
            var beat = session.BeatTime(nextClick);
            nextClick++;
            if (beat < clock.RealTime - 0.05 || click == null) continue;
            var at = audio.StreamFrameAt(clock.Time + (beat - clock.RealTime));
            // Every fourth click is louder, so the bar can be felt.
            audio.Mixer.PlayOneShot(click, (nextClick - 1) % 4 == 0 ? 1f : 0.7f, AudioGroup.Music, at);
        }
    }

    private void ShowProgress()
    {
        var session = Session;
        if (session == null) return;
        tapsText.Text = Numbers.Count(session.Taps) + " / " + Numbers.Count(session.TapsWanted);
        pad.Progress = session.Taps / (float)session.TapsWanted;
        resultText.Text = session.SuggestedMilliseconds is { } ms ? UiText.Format(TextKeys.CalibrationResult, Signed(ms)) : "";
        currentText.Text = UiText.Format(TextKeys.CalibrationCurrent, UiText.Format(TextKeys.SettingsMilliseconds, Signed(AudioVisualOffset.Milliseconds(Host.Settings))));
        applyButton.Interactable = session.Done;
    }

    private static string Signed(int ms) => Numbers.Signed(ms);

    private void ApplyTexts()
    {
        title.Text = UiText.Get(TextKeys.CalibrationTitle);
        hint.Text = UiText.Get(TextKeys.CalibrationHint);
        pad.Text = UiText.Get(TextKeys.CalibrationPad);
        applyButton.Text = UiText.Get(TextKeys.CalibrationButtonApply);
        restartButton.Text = UiText.Get(TextKeys.CalibrationButtonRestart);
        if (Session != null) ShowProgress();
    }

    /// <summary>
    /// The round pad: pressed with the pointer it reports the press time at once (not on release). A ring fills
    /// with the taps counted; four dots count the lead-in beats; a tap makes it flash.
    /// </summary>
    private sealed class TapPad : Widget
    {
        private readonly Action<double> pressed;
        private readonly Label label;
        private double flashAt = double.NegativeInfinity;
        private double now;

        public TapPad(Action<double> pressed)
        {
            this.pressed = pressed;
            RaycastTarget = true;
            Ring = Add(new FillBar { Method = FillMethod.Radial, Name = "ring" });
            Ring.Stretch();
            label = Add(new Label("", 56) { Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 26 });
            label.Stretch(90, 90, 90, 90);
        }

        public FillBar Ring { get; }

        public string Text
        {
            get => label.Text;
            set => label.Text = value;
        }

        public float Progress
        {
            get => Ring.FillAmount;
            set => Ring.FillAmount = value;
        }

        /// <summary>Beats since the first (fractional); negative hides the beat dots.</summary>
        public double Beat { get; set; } = -1;

        public void Flash(double at) => flashAt = at;

        protected override bool OnPointerDown(in PointerEventData e)
        {
            pressed(e.Time);
            return true;
        }

        protected override void OnUpdate(UiContext ctx, float dt) => now = ctx.Time;

        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var theme = ctx.Theme;
            Ring.FillColor = theme.Secondary;
            Ring.BackgroundColor = theme.SurfaceHigh;
            var c = Rect.Center;
            var d = MathF.Min(Rect.Width, Rect.Height);
            var flash = (float)Math.Clamp(1 - (now - flashAt) / 0.25, 0, 1);
            UiDraw.Sprite(r, theme.Glow, RectF.FromCenter(c, new Vector2(d * 1.5f)), UiDraw.Fade(theme.Secondary, alpha * (0.18f + 0.35f * flash)));
            var face = Color.Lerp(theme.SurfaceRaised, UiDraw.Darken(theme.Secondary, 0.3f), flash);
            if (IsPressed) face = UiDraw.Lighten(face, 0.06f);
            UiDraw.Sprite(r, theme.Circle, RectF.FromCenter(c, new Vector2(d * 0.84f)), UiDraw.Fade(face, alpha));
        }

        protected override void OnDrawOverChildren(UiContext ctx, IRenderer r, float alpha)
        {
            if (Beat < 0) return;
            var theme = ctx.Theme;
            var d = MathF.Min(Rect.Width, Rect.Height);
            var current = (int)Math.Floor(Beat);
            for (var i = 0; i < 4; i++)
            {
                var at = new Vector2(Rect.Center.X + (i - 1.5f) * d * 0.09f, Rect.Center.Y + d * 0.22f);
                var lit = current >= 0 && ((current % 4) + 4) % 4 == i;
                UiDraw.Sprite(r, theme.Circle, RectF.FromCenter(at, new Vector2(d * 0.04f)), UiDraw.Fade(lit ? theme.Secondary : theme.Outline, alpha));
            }
        }
    }
}
