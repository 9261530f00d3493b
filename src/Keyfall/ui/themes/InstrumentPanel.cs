using Keyfall.Audio;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;

namespace Keyfall.UI.Themes;

/// <summary>The game screen's instrument choice: a title and a sideways list of the song player's instruments,
/// each entry locked until its level.</summary>
public sealed class InstrumentPanel : Widget, IInstrumentPanel
{
    /// <summary>The horizontal list of entries.</summary>
    public readonly HorizontalStrip instrumentScrollView;

    public InstrumentPanel() : base("instrumentPanel")
    {
        Add(Image.Panel(new Color(0.03f, 0.03f, 0.08f, 0.62f), 36)).Stretch(20, -10, 20, -10);
        Add(new Label(InstrumentView.Title, 32) { Bold = true, Align = HorizontalAlign.Center, Color = Color.FromRgb(0xE4E6FF), ShadowColor = new Color(0, 0, 0, 0.6f) }).Row(0, 44);
        instrumentScrollView = Add(new HorizontalStrip { ItemWidth = InstrumentItemView.EntryWidth, Spacing = 16, Padding = 40 });
        instrumentScrollView.Row(56, InstrumentItemView.EntryHeight);
    }

    public Widget View => this;

    public float ScrollPosition
    {
        get => instrumentScrollView.HorizontalNormalizedPosition;
        set => instrumentScrollView.HorizontalNormalizedPosition = value;
    }

    public void Refresh()
    {
        instrumentScrollView.Content.ClearChildren();
        var player = SongPlayer.Instance;
        var profile = Profile.Instance;
        if (player == null || profile == null) return;
        if (!player.Initialized) player.Init();
        var instruments = new SongPlayerInstruments(player);
        foreach (var offer in InstrumentOffers.Available(instruments.InstrumentCount))
            instrumentScrollView.AddItem(new InstrumentItemView(offer, instruments)).OnEnabled();
    }
}
