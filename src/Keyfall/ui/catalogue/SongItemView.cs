using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Song;

namespace Keyfall.UI.Catalogue;

/// <summary>
/// One song row of a catalogue list (a recycled row: the list binds it to a position and a song). It shows the
/// place in the list, name, author and best stars, and the one way to get to the song: play, buy with coins or
/// diamonds, watch an advert, or the level it opens at. A heart marks favourites and a note button opens the
/// preview. Every redraw reads the profile afresh; the row keeps no state beyond its song.
/// </summary>
public class SongItemView : Widget
{
    public const float RowHeight = 200;
    public const string ListenPopupName = "Listen";
    private const float Badge = 104;
    private const float TextLeft = 156;
    private const float ActionWidth = 236;
    private const float ActionHeight = 88;
    private const float RightMargin = 28;
    private const float SmallButton = 64;

    public static readonly Color CoinsColor = Color.FromRgb(0xF59E0B);
    public static readonly Color DiamondsColor = Color.FromRgb(0x0EA5E9);
    public static readonly Color AdvertColor = Color.FromRgb(0xEC4899);

    public readonly Widget indexBadge;

    /// <summary>The round plate behind the position number.</summary>
    public readonly Widget indexPlate;
    public readonly Label indexText;
    public readonly Icon noteIcon;
    public readonly Label nameText;
    public readonly Label authorText;
    public readonly Button playButton;
    public readonly Button coinsButton;
    public readonly Button adsButton;
    public readonly Button rubyButton;
    public readonly Widget lockedBadge;
    public readonly Label levelRequired;
    public readonly Label coinsPrice;
    public readonly Label rubiesText;
    public readonly Icon[] starsImage = new Icon[3];

    /// <summary>The song's difficulty level by name, in its colour; hidden until the level is known.</summary>
    public readonly PillLabel difficultyBadge;
    public readonly HeartToggle favoriteToggle;
    public readonly Button listenButton;

    protected int _index = -1;
    protected SongData? _model;
    private SongUnlockKind kind;

    public SongItemView()
    {
        Name = "SongItem";
        RaycastTarget = true;
        indexBadge = Add(new Widget("indexBadge"));
        indexBadge.Anchored(Anchors.MiddleLeft, new Vector2(28, 0), new Vector2(Badge, Badge));
        indexPlate = indexBadge.Add(new RoundBacking { Name = "indexPlate" });
        indexPlate.Stretch();
        indexText = indexBadge.Add(new Label("", 40)
        {
            Name = "indexText", Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true,
            Color = Color.FromRgb(0xC9CCE6),
        });
        indexText.Stretch(10, 0, 10, 0);
        noteIcon = indexBadge.Add(new Icon(IconKind.Note, Color.FromRgb(0xB79CFF)) { Name = "noteIcon", Visible = false });
        noteIcon.Stretch(26, 26, 26, 26);

        var textRight = RightMargin + ActionWidth + 26;
        nameText = Add(new Label("", 42) { Name = "nameText", Bold = true, Wrap = false, AutoSize = true, MinFontSize = 26, VerticalAlign = VerticalAlign.Middle });
        nameText.Row(26, 56, TextLeft, textRight);
        authorText = Add(new Label("", 30) { Name = "authorText", Wrap = false, AutoSize = true, MinFontSize = 22, Color = Color.FromRgb(0xA3A8C8) });
        authorText.Row(86, 40, TextLeft, textRight);
        for (var i = 0; i < starsImage.Length; i++)
        {
            Add(new Icon(IconKind.Star, new Color(1, 1, 1, 0.16f))).At(TextLeft + i * 44, 136, 38, 38);
            starsImage[i] = Add(new Icon(IconKind.Star, IconShapes.Gold) { Name = "star" + i, Shadow = true });
            starsImage[i].At(TextLeft + i * 44, 136, 38, 38);
        }

        difficultyBadge = Add(new PillLabel("", 24) { Name = "difficultyBadge", MinFontSize = 16, Visible = false });
        difficultyBadge.At(TextLeft + starsImage.Length * 44 + 16, 134, 200, 42);

        playButton = ActionButton("playButton", CatalogueText.Get(CatalogueText.Play), null, IconKind.Play, OnPlayClicked);
        coinsButton = ActionButton("coinsButton", "", CoinsColor, IconKind.Coin, OnCoinsBuyClicked);
        coinsPrice = coinsButton.Label;
        rubyButton = ActionButton("rubyButton", "", DiamondsColor, IconKind.Diamond, OnDiamondsBuyClicked);
        rubiesText = rubyButton.Label;
        adsButton = ActionButton("adsButton", CatalogueText.Get(CatalogueText.WatchVideo), AdvertColor, IconKind.Video, OnWatchAdsClicked);
        lockedBadge = Add(new PillLabel("") { Name = "lockedBadge", Outline = Color.FromRgb(0x3B4068), Fill = Color.FromRgb(0x181A2B) });
        lockedBadge.Anchored(Anchors.TopRight, new Vector2(-RightMargin, 26), new Vector2(ActionWidth, ActionHeight));
        lockedBadge.Add(new Icon(IconKind.Lock, Color.FromRgb(0x7D83A8))).Anchored(Anchors.MiddleLeft, new Vector2(24, 0), new Vector2(36, 36));
        // Two short lines read better than one long line shrunk to fit.
        levelRequired = lockedBadge.Add(new Label("", 28)
        {
            Name = "levelRequired", Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = true, AutoSize = true, MinFontSize = 18,
            LineSpacing = 1.05f,
            Color = Color.FromRgb(0xA3A8C8),
        });
        levelRequired.Stretch(68, 4, 20, 4);

        var columnCentre = -RightMargin - ActionWidth / 2;
        listenButton = Add(new Button("", OnListenClicked) { Name = "listenButton", Color = Color.FromRgb(0x2E3250), Shadow = false });
        listenButton.Anchored(Anchors.TopRight, new Vector2(columnCentre + SmallButton + 10, 122), new Vector2(SmallButton, SmallButton));
        listenButton.Add(new Icon(IconKind.Note, Color.FromRgb(0xD6D9F0))).Stretch(16, 14, 16, 14);
        favoriteToggle = Add(new HeartToggle { Name = "favoriteToggle" });
        favoriteToggle.Anchored(Anchors.TopRight, new Vector2(columnCentre - 10, 122), new Vector2(SmallButton, SmallButton));
        favoriteToggle.ValueChanged += OnFavoriteToggle;
        ApplyLabels();
    }

    /// <summary>The row's position in its list, from 0; shows position + 1.</summary>
    public int Index
    {
        get => _index;
        set
        {
            _index = value;
            indexText.Text = Numbers.Count(value + 1);
        }
    }

    /// <summary>The row's song; setting it redraws the row.</summary>
    public SongData? Model
    {
        get => _model;
        set
        {
            _model = value;
            RefreshView();
        }
    }

    /// <summary>False: the badge shows a note instead of the position (a lone row, such as the suggested song).</summary>
    public bool ShowIndex { get; set; } = true;

    /// <summary>Redraws the row from the song and the profile as it is now.</summary>
    public virtual void RefreshView()
    {
        var song = _model;
        var profile = Profile.Instance;
        indexText.Visible = ShowIndex;
        noteIcon.Visible = !ShowIndex;
        nameText.Text = song?.name ?? "";
        authorText.Text = song?.author ?? "";
        favoriteToggle.SetIsOnWithoutNotify(song != null && profile != null && profile.IsFavorite(song.id));
        var stars = song != null && profile != null ? profile.GetStars(song.id) : 0;
        for (var i = 0; i < starsImage.Length; i++) starsImage[i].Visible = i < stars;
        favoriteToggle.Visible = listenButton.Visible = song != null;
        ShowDifficulty(song);

        // Every control is set once, to what it shows now: rows are redrawn while a finger may be on one (the
        // difficulty levels arrive from a loader thread), and hiding a button even within the frame drops its press.
        var known = song != null && profile != null;
        if (known) kind = SongUnlock.Kind(song!, profile!);
        var playable = known && SongUnlock.Playable(kind, GameManager.Instance?.IsAdmin ?? false);
        var offer = known && !playable ? kind : (SongUnlockKind?)null;
        playButton.Visible = playable;
        coinsButton.Visible = offer == SongUnlockKind.Coins;
        adsButton.Visible = offer == SongUnlockKind.Advert;
        rubyButton.Visible = offer == SongUnlockKind.Diamonds;
        levelRequired.Visible = lockedBadge.Visible = offer == SongUnlockKind.LevelLocked;
        if (coinsButton.Visible) coinsPrice.Text = "×" + Numbers.Count(song!.price);
        if (rubyButton.Visible) rubiesText.Text = "×" + Numbers.Count(song!.ruby);
        if (levelRequired.Visible) levelRequired.Text = CatalogueText.Format(CatalogueText.LevelRequired, song!.level);
    }

    /// <summary>Starts a run of the row's song (the banner advert goes away first).</summary>
    public virtual void OnPlayClicked()
    {
        if (_model is { } song) PlaySong(song);
    }

    /// <summary>Binds the row to entry <paramref name="idx"/> of the catalogue tab on show.</summary>
    public virtual void ScrollCellIndex(int idx)
    {
        var list = SongCatalogue.Instance?.CurrentSongList;
        Index = idx;
        Model = list != null && idx >= 0 && idx < list.Count ? list[idx] : null;
    }

    public void OnCoinsBuyClicked()
    {
        var profile = Profile.Instance;
        if (_model == null || profile == null) return;
        if (SongUnlock.BuyWithCoins(profile, _model) != SongPurchase.NotEnoughMoney) RefreshView();
    }

    public void OnDiamondsBuyClicked()
    {
        var profile = Profile.Instance;
        if (_model == null || profile == null) return;
        if (SongUnlock.BuyWithDiamonds(profile, _model) != SongPurchase.NotEnoughMoney) RefreshView();
    }

    /// <summary>Plays an advert song after a rewarded advert; the song stays an advert song.</summary>
    public void OnWatchAdsClicked()
    {
        // The row may show another song by the time the advert ends (rows are recycled): play the one tapped.
        // The reward hides the advert's overlay before the run shows its own, so the run's stays up until it opens.
        if (_model is { } song) RewardedAdvert.Show(BaseAdsManager.RewardType.GetSound, () => PlaySong(song));
    }

    public void OnFavoriteToggle(bool isOn)
    {
        if (_model == null || Profile.Instance is not { } profile) return;
        profile.Favorite(_model.id, isOn);
        RefreshView();
    }

    /// <summary>Opens the preview popup for the row's song.</summary>
    public void OnListenClicked()
    {
        if (_model != null) Screens?.OpenPopup(ListenPopupName, _model);
    }

    /// <summary>Takes the texts of the player's language (button labels).</summary>
    public void ApplyLabels()
    {
        playButton.Text = CatalogueText.Get(CatalogueText.Play);
        adsButton.Text = CatalogueText.Get(CatalogueText.WatchVideo);
    }

    /// <summary>The level of the song, 0 while it is not known.</summary>
    public int DifficultyLevel { get; private set; }

    private void ShowDifficulty(SongData? song)
    {
        var host = Context?.Host ?? Keyfall.Engine.Core.EngineHost.TryCurrent;
        DifficultyLevel = song != null && host != null && DifficultyText.Levels(host) is { } levels ? levels.LevelOf(song) : 0;
        difficultyBadge.Visible = DifficultyLevel > 0;
        if (DifficultyLevel == 0) return;
        difficultyBadge.Text = DifficultyText.Name(DifficultyLevel);
        var colour = DifficultyText.ColorOf(DifficultyLevel, Context?.Theme ?? ScreenManager.Instance?.Theme ?? new UiTheme());
        difficultyBadge.Color = colour;
        difficultyBadge.Outline = colour;
    }

    private ScreenManager? Screens => Context?.Host.GetSystem<ScreenManager>() ?? ScreenManager.Instance;

    private static void PlaySong(SongData song)
    {
        BaseAdsManager.INSTANCE?.HideBanner();
        GameManager.Instance?.Play(song);
    }

    private Button ActionButton(string name, string text, Color? color, IconKind icon, Action onClick)
    {
        var button = Add(new Button(text, onClick) { Name = name, Color = color, CornerRadius = -1 });
        button.Anchored(Anchors.TopRight, new Vector2(-RightMargin, 26), new Vector2(ActionWidth, ActionHeight));
        button.Label.FontSize = 34;
        button.Label.MinFontSize = 20;
        button.Label.Stretch(72, 4, 22, 4);
        button.Add(new Icon(icon, Color.White) { Shadow = icon is IconKind.Coin or IconKind.Diamond })
            .Anchored(Anchors.MiddleLeft, new Vector2(22, 0), new Vector2(44, 44));
        return button;
    }

    protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
    {
        var theme = ctx.Theme;
        var s = WorldScale.Y;
        var radius = 34 * s;
        UiDraw.Panel(r, theme, Rect, UiDraw.Fade(IsHovered ? UiDraw.Lighten(theme.SurfaceRaised, 0.04f) : theme.SurfaceRaised, alpha), radius);
        // A thin stripe in the colour of the song's kind, so coin, diamond and advert songs read at a glance.
        if (_model != null)
        {
            var stripe = new RectF(Rect.X + 10 * s, Rect.Y + 34 * s, 6 * s, Rect.Height - 68 * s);
            UiDraw.Panel(r, theme, stripe, UiDraw.Fade(KindColor(theme), alpha * 0.9f), 3 * s);
        }
    }

    private Color KindColor(UiTheme theme) => kind switch
    {
        SongUnlockKind.Coins => CoinsColor,
        SongUnlockKind.Diamonds => DiamondsColor,
        SongUnlockKind.Advert => AdvertColor,
        SongUnlockKind.LevelLocked => theme.Outline,
        _ => theme.Accent,
    };

    /// <summary>The round plate behind the position number.</summary>
    private sealed class RoundBacking : Widget
    {
        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha) =>
            UiDraw.Sprite(r, ctx.Theme.Circle, Rect, UiDraw.Fade(ctx.Theme.SurfaceHigh, alpha));
    }
}
