using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.UI.Catalogue;
using Keyfall.UI.L10n;

namespace Keyfall.UI.TopBar;

/// <summary>
/// The menu "ProfileUI", the top bar over the screens: the level with its progress ring, the diamond and the coin
/// balance. It listens to the event bus while it is enabled (coins, level, diamonds) and posts the three events
/// itself each time it has shown, so its own handlers fill it in. The bus removes whole events, not single
/// handlers, so disabling the bar drops every listener of those three events.
/// </summary>
public sealed class ProfileUI : View
{
    public const float Height = 176;
    public const float Top = 40;

    /// <summary>Room the bar leaves free on the right of its badges (the home screen's settings button sits there).</summary>
    public const float RightReserve = 160;

    public Label coinText = null!;
    public Label rubyText = null!;
    public Label levelText = null!;
    public FillBar levelFill = null!;

    public LevelBadge levelButton = null!;
    public BalanceButton coinsButton = null!;
    public BalanceButton diamondsButton = null!;

    private readonly OnEvent onCoin;
    private readonly OnEvent onLevel;
    private readonly OnEvent onDiamond;

    public ProfileUI()
    {
        onCoin = (_, _, _) => ShowCoins();
        onLevel = (_, _, _) => ShowLevel();
        onDiamond = (_, _, _) => ShowDiamonds();
    }

    protected override void OnCreate()
    {
        var theme = Theme;
        levelButton = Add(new LevelBadge(OnLevelClicked) { Name = "levelButton" });
        levelButton.At(32, Top, 250, 104);
        levelText = levelButton.Number;
        levelFill = levelButton.Fill;

        coinsButton = Add(new BalanceButton(new Icon(IconKind.Coin) { Shadow = true }, theme.Warm, OnCoinsClicked) { Name = "coinsButton" });
        coinsButton.Anchored(Anchors.TopRight, new Vector2(-RightReserve, Top + 8), new Vector2(270, 88));
        coinText = coinsButton.Label;
        diamondsButton = Add(new BalanceButton(new Icon(IconKind.Diamond) { Shadow = true }, theme.Secondary, OnDiamondsClicked) { Name = "diamondsButton" });
        diamondsButton.Anchored(Anchors.TopRight, new Vector2(-RightReserve - 290, Top + 8), new Vector2(230, 88));
        rubyText = diamondsButton.Label;
        UiText.OnLanguageChanged(ApplyTexts);
        ApplyTexts();
    }

    protected override void OnEnable()
    {
        if (EventManager.Instance is not { } bus) return;
        bus.AddListener(GameEvent.OnCoinChange, onCoin);
        bus.AddListener(GameEvent.OnLevelChange, onLevel);
        bus.AddListener(GameEvent.OnDiamonddChange, onDiamond);
    }

    protected override void OnDisable()
    {
        if (HostServices.Find<EventManager>() is not { } bus) return;
        bus.RemoveEvent(GameEvent.OnCoinChange);
        bus.RemoveEvent(GameEvent.OnLevelChange);
        bus.RemoveEvent(GameEvent.OnDiamonddChange);
    }

    protected override void OnShow()
    {
        if (EventManager.Instance is not { } bus) return;
        // Views are not scene components, so the bar posts without a sender.
        bus.PostNotification(GameEvent.OnCoinChange, null);
        bus.PostNotification(GameEvent.OnLevelChange, null);
        bus.PostNotification(GameEvent.OnDiamonddChange, null);
    }

    public void OnLevelClicked() => Manager.OpenPopup(ViewNames.LevelInfo);

    public void OnCoinsClicked() => Manager.OpenPopup(ViewNames.CoinsInfo);

    public void OnDiamondsClicked() => Manager.OpenPopup(ViewNames.DiamondsInfo);

    private void ShowCoins() => coinText.Text = Amount(Profile.Instance?.Coins ?? 0);

    private void ShowDiamonds() => rubyText.Text = Amount(Profile.Instance?.Diamonds ?? 0);

    private void ShowLevel()
    {
        var real = Profile.Instance?.RealLevel ?? 0;
        var level = MathF.Floor(real);
        levelText.Text = Numbers.Count((int)level);
        levelFill.FillAmount = real - level;
    }

    private void ApplyTexts() => levelButton.Text = UiText.Get(TextKeys.CommonLevel);

    /// <summary>Thousands grouped the way the player's language writes them.</summary>
    private static string Amount(int value) => Numbers.Count(value);
}
