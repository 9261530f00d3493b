/*
 * Rolls, shows and grants the level-up reward, then animates a ring around the new level. OnCreate
 * builds the card, and OnSet does the real work in one pass: it rolls the reward, writes the
 * texts, fits the card to the song list, pays the profile and stamps shownAt. From then on
 * OnUpdate derives the ring's fill from the time since that stamp. The collect button only closes
 * the popup, since the reward has been paid by then.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Tweening;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.UI.Catalogue;

namespace Keyfall.UI.Results;

/// <summary>
/// The popup "LevelUp": the new level in a filling ring, the reward (coins and diamonds, granted when the popup is
/// filled) and the free songs that open at this level. Its data is ignored.
/// </summary>
public sealed class LevelUpPopup : View
{
    public Label levelText = null!;
    public Label coinsRewardText = null!;
    public Label rubyRewardText = null!;
    public Label levelSongText = null!;

    /// <summary>The reward granted by the last filling.</summary>
    public LevelUpReward? Reward { get; private set; }

    private Widget card = null!;
    private FillBar ring = null!;
    private Label title = null!;
    private Label rewardTitle = null!;
    private Label songsTitle = null!;
    private Button collect = null!;
    /// <summary>
    /// Start time of the ring's animation; NaN until a filling has completed, which OnUpdate takes
    /// as nothing to animate.
    /// </summary>
    private double shownAt = double.NaN;

    protected override void OnCreate()
    {
        var theme = Theme;
        card = Add(new PopupCard(theme.Warm)).Anchored(Anchors.Center, new Vector2(0, 20), new Vector2(860, 1180));
        card.Add(new Image(theme.Glow) { Color = theme.Warm.WithAlpha(0.35f) }).Anchored(Anchors.TopCenter, new Vector2(0, -200), new Vector2(820, 700), Anchors.TopCenter);
        ring = card.Add(new FillBar { Method = FillMethod.Radial, FillColor = theme.Warm, BackgroundColor = theme.SurfaceHigh })
            .Anchored(Anchors.TopCenter, new Vector2(0, 64), new Vector2(300, 300), Anchors.TopCenter);
        // This label gets its text through TextKey, so OnSet does not write it as it does the
        // others.
        ring.Add(new Label("", 30) { TextKey = TextKeys.LevelUpLevelHeading, Bold = true, Color = theme.TextDim, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 20 })
            .Row(82, 40, 40, 40);
        levelText = ring.Add(new Label("", 124) { Name = "levelText", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, ShadowColor = new Color(0, 0, 0, 0.4f) });
        levelText.Row(112, 136, 30, 30);
        title = card.Add(new Label("", 80) { Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, ShadowColor = new Color(0, 0, 0, 0.4f) });
        title.Row(392, 100, 40, 40);
        rewardTitle = card.Add(new Label("", 32) { Bold = true, Align = HorizontalAlign.Center, Color = theme.TextDim, Wrap = false });
        rewardTitle.Row(510, 44, 40, 40);
        var coins = card.Add(new RewardBadge(IconKind.Coin, theme.Warm, 44)).Anchored(Anchors.TopCenter, new Vector2(-150, 570), new Vector2(270, 96), Anchors.TopCenter);
        // Only the badge's value label is kept, as OnSet has just the amount to write.
        coinsRewardText = coins.Value;
        var rubies = card.Add(new RewardBadge(IconKind.Diamond, theme.Secondary, 44)).Anchored(Anchors.TopCenter, new Vector2(150, 570), new Vector2(270, 96), Anchors.TopCenter);
        rubyRewardText = rubies.Value;
        songsTitle = card.Add(new Label("", 32) { Bold = true, Align = HorizontalAlign.Center, Color = theme.TextDim, Wrap = false });
        songsTitle.Row(706, 44, 40, 40);
        levelSongText = card.Add(new Label("", 38) { Name = "levelSongText", Align = HorizontalAlign.Center, LineSpacing = 1.3f, AutoSize = true, MinFontSize = 26 });
        levelSongText.Row(760, 170, 60, 60);
        // Bound to Close alone: leaving the popup by any other way loses no reward.
        collect = card.Add(new Button("", Close) { Color = theme.Accent });
        collect.Anchored(Anchors.TopCenter, new Vector2(0, 1000), new Vector2(600, 116), Anchors.TopCenter);
        collect.Label.FontSize = 42;
    }

    /// <summary>Rolls the reward for the player's level and grants it at once.</summary>
    protected override void OnSet(object? data)
    {
        title.Text = CatalogueText.Get(CatalogueText.LevelUpTitle);
        rewardTitle.Text = CatalogueText.Get(CatalogueText.Reward);
        songsTitle.Text = CatalogueText.Get(CatalogueText.NewSongs);
        collect.Text = CatalogueText.Get(CatalogueText.Collect);
        var profile = Profile.Instance;
        var manager = GameManager.Instance;
        // Leaves before anything is rolled or paid, so Reward, the amounts and shownAt keep their
        // earlier values.
        if (profile == null || manager == null) return;
        var level = profile.Level;
        // Takes the songs of the level just reached, not of the next one. ResultApplier must exist
        // by now, as its random source is used without a null check. Each filling rolls anew and
        // pays again below, so set the popup once per level gained.
        var reward = LevelUpReward.Roll(level, ResultApplier.Instance!.CatalogueRandom, manager.SongsByLevel(level));
        Reward = reward;
        levelText.Text = Numbers.Count(level);
        coinsRewardText.Text = Numbers.Signed(reward.Coins);
        rubyRewardText.Text = Numbers.Signed(reward.Diamonds);
        // Each song's name on a line of its own.
        levelSongText.Text = string.Join("\n", reward.NewSongs);
        songsTitle.Visible = levelSongText.Visible = reward.NewSongs.Count > 0;
        // The card grows with the list of new songs.
        var y = reward.NewSongs.Count > 0 ? 760 + reward.NewSongs.Count * 52f + 40 : 720f;
        // Each song takes 52. With three songs the list is 156 high, the button sits at 956 (760 +
        // 156 + 40) and the card is 1132 high. With none the list is hidden, the button moves up
        // to 720 and the card is 896 high.
        levelSongText.Size = levelSongText.Size with { Y = reward.NewSongs.Count * 52f };
        collect.Position = collect.Position with { Y = y };
        card.Size = card.Size with { Y = y + 116 + 60 };
        // Pays the same reward object whose amounts were just written, so what is shown is what is
        // granted.
        reward.Grant(profile);
        SoundManager.Instance?.PlaySFX(SoundEffects.LevelUp);
        // Empties the ring at once, so a second showing does not start with the full ring of the
        // last.
        ring.FillAmount = 0;
        // Has to come from the same clock as ctx.Time in OnUpdate, which subtracts it; without a
        // context it falls back to 0.
        shownAt = Context?.Time ?? 0;
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        if (double.IsNaN(shownAt)) return;
        // The ring stays empty for 0.2 seconds, then fills over 0.9 and is full at 1.1. The clamp
        // holds it at 0 before and at 1 after. Halfway, at 0.65 seconds, the cubic ease already
        // gives 1 − 0.5³ = 0.875.
        ring.FillAmount = Easing.Evaluate(Ease.OutCubic, Math.Clamp((float)(ctx.Time - shownAt - 0.2) / 0.9f, 0, 1));
    }
}
