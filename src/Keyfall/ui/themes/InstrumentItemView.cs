using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Themes;

/// <summary>
/// One instrument entry: its name and a toggle that is on for the instrument in use. An entry that needs a
/// higher player level shows a lock badge ("Level 5") and cannot be switched on. The lock is worked out each
/// time the entry is shown, so an entry opens the next time it appears after the level is reached. An instrument
/// that cannot sound on this machine keeps its toggle greyed out, so the profile never names one the piano
/// stands in for. The name and the badge are in the player's language, taken each time the entry is shown.
/// </summary>
public sealed class InstrumentItemView : Widget
{
    public const float EntryWidth = 560;
    public const float EntryHeight = 104;

    public readonly int instrument;
    public readonly int levelRequire;
    public readonly Image levelGO;
    public readonly Label levelText;
    public readonly Label nameText;
    public readonly Toggle toggle;
    public bool unlocked;

    /// <summary>The song player can play the instrument (worked out with the lock).</summary>
    public bool available;

    private readonly IInstrumentPlayer player;
    private long lastUpdateFrame = long.MinValue;

    /// <param name="width">Width of the entry; the name takes what the toggle and the badge leave.</param>
    public InstrumentItemView(InstrumentOffer offer, IInstrumentPlayer player, float width = EntryWidth)
    {
        Name = "Instrument" + offer.instrument;
        instrument = offer.instrument;
        levelRequire = offer.levelRequire;
        this.player = player;
        Size = new Vector2(width, EntryHeight);
        RaycastTarget = true;
        Add(Image.Panel(new Color(1, 1, 1, 0.06f), 28)).Stretch();
        nameText = Add(new Label(DisplayName(), 38) { Name = "name", VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true })
            .At(28, 0, width - 236, EntryHeight);
        toggle = Add(new Toggle { Name = "toggle" }).At(width - 160, (EntryHeight - 64) / 2, 128, 64);
        toggle.ValueChanged += _ => OnChangeInstrument();
        levelGO = Add(Image.Panel(Color.FromRgb(0x2E3250), 30)).At(width - 196, (EntryHeight - 60) / 2, 176, 60);
        levelGO.Name = "levelBadge";
        levelText = levelGO.Add(new Label("", 30)
        {
            Name = "levelText", Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true,
        }).Stretch(8, 0, 8, 0);
        levelGO.Visible = false;
    }

    /// <summary>Works out the lock from the player's level and shows the toggle for the instrument in use.</summary>
    public void OnEnabled()
    {
        var profile = Profile.Instance;
        if (profile == null) return;
        var look = InstrumentChoice.Look(profile, new InstrumentOffer(instrument, levelRequire), player.InstrumentCount);
        unlocked = look.Unlocked;
        available = player.IsAvailable(instrument);
        toggle.Interactable = look.Unlocked && available;
        levelGO.Visible = look.BadgeVisible;
        if (look.BadgeVisible) levelText.SetTextKey(TextKeys.CommonLevelNumber, levelRequire);
        else levelText.Text = "";
        var name = player.InstrumentName(instrument);
        if (name.Length > 0 && PlayerText.GetOr(TextKeys.Instrument(name), "").Length > 0) nameText.TextKey = TextKeys.Instrument(name);
        else nameText.Text = name;
        toggle.SetIsOnWithoutNotify(look.ToggleOn);
    }

    /// <summary>The instrument's name in the player's language; the song player's own name when the table has none.</summary>
    public string DisplayName()
    {
        var name = player.InstrumentName(instrument);
        return name.Length == 0 ? name : PlayerText.GetOr(TextKeys.Instrument(name), name);
    }

    /// <summary>The toggle changed: an unlocked entry switched on becomes the instrument; the entries then show the choice.</summary>
    public void OnChangeInstrument()
    {
        var profile = Profile.Instance;
        if (profile == null) return;
        InstrumentChoice.Choose(profile, new InstrumentOffer(instrument, levelRequire), unlocked && available, toggle.IsOn,
            player.InstrumentCount, player.LoadInstrument);
        // One instrument is in use at a time: switching another on turns this one off, and switching the one in
        // use off does not leave none.
        if (Parent == null) ShowChoice(profile);
        else
            foreach (var child in Parent.Children)
                if (child is InstrumentItemView entry) entry.ShowChoice(profile);
    }

    private void ShowChoice(Profile profile) =>
        toggle.SetIsOnWithoutNotify(instrument == InstrumentChoice.Effective(profile, player.InstrumentCount));

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        // Updates stop while the entry or a parent is hidden; a gap means it has just been shown again.
        var frame = ctx.Host.Clock.FrameCount;
        if (frame != lastUpdateFrame + 1 && frame != lastUpdateFrame) OnEnabled();
        lastUpdateFrame = frame;
    }
}
