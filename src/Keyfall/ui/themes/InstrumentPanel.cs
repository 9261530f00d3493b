using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Themes;

/// <summary>The game screen's instrument choice: an opaque panel with a title, back and forward arrows and a
/// sideways list of the song player's instruments, each entry locked until its level. The list shows
/// <see cref="InstrumentsShown"/> whole entries and comes to rest on an entry boundary.</summary>
public sealed class InstrumentPanel : Widget, IInstrumentPanel
{
    public const int InstrumentsShown = 2;
    public const float PanelWidth = 1040;
    private const float StripPadding = 20;
    // No narrower than the padding, or the next entry would show a sliver at the edge.
    private const float StripSpacing = 20;
    private const float TitleHeight = 56;

    /// <summary>Width of one entry, so that <see cref="InstrumentsShown"/> fit the panel exactly.</summary>
    public static float EntryWidth => (PanelWidth - 2 * StripPadding - (InstrumentsShown - 1) * StripSpacing) / InstrumentsShown;

    /// <summary>The horizontal list of entries.</summary>
    public readonly HorizontalStrip instrumentScrollView;
    public readonly Label InstrumentTitle;
    public readonly Button previousInstruments;
    public readonly Button nextInstruments;
    private readonly Image plate;

    public InstrumentPanel() : base("instrumentPanel")
    {
        // Opaque: nothing of the field, a tile or a long tile's dot, shows through its texts.
        plate = Add(Image.Panel(Color.FromRgb(0x181A2B), 36));
        plate.Stretch();
        InstrumentTitle = Add(new Label(InstrumentView.Title, 32)
        {
            Name = "instrumentTitle", Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle,
            Color = Color.FromRgb(0xE4E6FF), Wrap = false, AutoSize = true, MinFontSize = 22,
        });
        InstrumentTitle.Row(6, TitleHeight - 8, 110, 110);
        instrumentScrollView = Add(new HorizontalStrip
        {
            ItemWidth = EntryWidth, Spacing = StripSpacing, Padding = StripPadding, SnapToItems = true,
        });
        instrumentScrollView.Row(TitleHeight, InstrumentItemView.EntryHeight);
        previousInstruments = StepButton("previousInstruments", ScreenGlyph.Back, -1);
        previousInstruments.Anchored(Anchors.TopLeft, new Vector2(StripPadding, 8), new Vector2(76, 44));
        nextInstruments = StepButton("nextInstruments", ScreenGlyph.Forward, 1);
        nextInstruments.Anchored(Anchors.TopRight, new Vector2(-StripPadding, 8), new Vector2(76, 44), Anchors.TopRight);
    }

    public Widget View => this;

    public Vector2 PanelSize => new(PanelWidth, TitleHeight + InstrumentItemView.EntryHeight + StripPadding);

    public float ScrollPosition
    {
        get => instrumentScrollView.HorizontalNormalizedPosition;
        set => instrumentScrollView.HorizontalNormalizedPosition = value;
    }

    public void Refresh()
    {
        InstrumentTitle.Text = UiText.Get(TextKeys.GameInstrument);
        instrumentScrollView.Content.ClearChildren();
        var player = SongPlayer.Instance;
        var profile = Profile.Instance;
        if (player == null || profile == null) return;
        if (!player.Initialized) player.Init();
        var instruments = new SongPlayerInstruments(player);
        foreach (var offer in InstrumentOffers.Available(instruments.InstrumentCount))
            instrumentScrollView.AddItem(new InstrumentItemView(offer, instruments, EntryWidth)).OnEnabled();
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        previousInstruments.Visible = instrumentScrollView.CanStep(-1);
        nextInstruments.Visible = instrumentScrollView.CanStep(1);
    }

    // The panel takes the colours of the screens' theme once it is on screen.
    protected override void OnAttached(UiContext? context)
    {
        if (context == null) return;
        plate.Color = context.Theme.Surface;
        previousInstruments.Color = context.Theme.SurfaceHigh;
        nextInstruments.Color = context.Theme.SurfaceHigh;
    }

    private Button StepButton(string name, ScreenGlyph glyph, int direction)
    {
        var button = Add(new Button("", () => instrumentScrollView.Step(direction)) { Name = name, Shadow = false });
        button.Add(new GlyphIcon(glyph, Color.FromRgb(0xE4E6FF))).Anchored(Anchors.Center, Vector2.Zero, new Vector2(30, 30));
        return button;
    }
}
