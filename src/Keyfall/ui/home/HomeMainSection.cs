using System.Numerics;
using Keyfall.Core;
using Keyfall.Editor;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.UI.Catalogue;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Home;

/// <summary>
/// The home section: the record with the theme's label, the current song, the play button and three cards (your
/// own songs, free diamonds, remove ads). The hidden admin panel lies over the "current song" caption.
/// </summary>
public sealed class HomeMainSection : Widget
{
    public const float DiskSize = 680;
    private const float ColumnHeight = DiskSize + 420 + 210 + 20;

    private readonly Label caption;

    public HomeMainSection(HomeScene home)
    {
        Name = "homeGO";
        var column = Add(new Widget("column"));
        column.Anchored(Anchors.Center, new Vector2(0, -10), new Vector2(1000, ColumnHeight), Anchors.Center);
        Disk = column.Add(new SpinningDisk());
        Disk.Anchored(Anchors.TopCenter, new Vector2(0, 20), new Vector2(DiskSize, DiskSize), Anchors.TopCenter);

        caption = column.Add(new Label("", 32) { Name = "caption", Align = HorizontalAlign.Center, Wrap = false, Color = Color.FromRgb(0xA3A8C8) });
        caption.Row(DiskSize + 60, 42, 40, 40);
        // The makers' way in: the hidden admin panel lies over the caption.
        AdminPanel = column.Add(new AdminPanel(() => AdminAccessCode.Read(home.Host.Settings)));
        AdminPanel.Row(DiskSize + 50, 62, 160, 160);
        AdminPanel.OnValid += home.OpenAdmin;
        SongName = column.Add(new Label("", 62)
        {
            Name = "songName", Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false,
            AutoSize = true, MinFontSize = 30, ShadowColor = new Color(0, 0, 0, 0.45f),
        });
        SongName.Row(DiskSize + 104, 84, 40, 40);

        PlayButton = column.Add(new Button("", home.OnPlayClicked) { Name = "playButton" });
        PlayButton.Anchored(Anchors.TopCenter, new Vector2(0, DiskSize + 224), new Vector2(620, 136), Anchors.TopCenter);
        PlayButton.Label.FontSize = 54;
        PlayButton.Label.Stretch(110, 4, 60, 4);
        PlayButton.Add(new Icon(IconKind.Play)).Anchored(Anchors.MiddleLeft, new Vector2(64, 0), new Vector2(58, 58));

        var cards = column.Add(new Widget("cards"));
        cards.Anchored(Anchors.TopCenter, new Vector2(0, DiskSize + 420), new Vector2(960, 210), Anchors.TopCenter);
        MySongs = cards.Add(new HomeActionButton(new GlyphIcon(ScreenGlyph.Folder), Color.FromRgb(0x8B5CF6), home.OpenMySong) { Name = "mySongsButton" });
        MySongs.At(0, 0, 300, 210);
        FreeDiamonds = cards.Add(new HomeActionButton(new Icon(IconKind.Diamond), Color.FromRgb(0x22D3EE), home.AdsToDiamonds) { Name = "freeDiamondsButton" });
        FreeDiamonds.At(330, 0, 300, 210);
        RemoveAds = cards.Add(new HomeActionButton(new GlyphIcon(ScreenGlyph.NoAds), Color.FromRgb(0xF472B6), home.OnNoAds) { Name = "removeAdsButton" });
        RemoveAds.At(660, 0, 300, 210);
    }

    public SpinningDisk Disk { get; }
    public AdminPanel AdminPanel { get; }
    public Label SongName { get; }
    public Button PlayButton { get; }
    public HomeActionButton MySongs { get; }
    public HomeActionButton FreeDiamonds { get; }
    public HomeActionButton RemoveAds { get; }

    private bool noAds;

    /// <summary>Once the player has removed the adverts the card says so and cannot be pressed again.</summary>
    public void ShowNoAds(bool removed)
    {
        noAds = removed;
        RemoveAds.Interactable = !removed;
        RemoveAds.Text = UiText.Get(removed ? TextKeys.HomeNoAds : TextKeys.HomeButtonRemoveAds);
    }

    public void ApplyTexts()
    {
        caption.Text = UiText.Get(TextKeys.HomeCurrentSong);
        PlayButton.Text = UiText.Get(TextKeys.ButtonPlay);
        MySongs.Text = UiText.Get(TextKeys.HomeButtonMySongs);
        FreeDiamonds.Text = UiText.Get(TextKeys.HomeButtonFreeDiamonds);
        ShowNoAds(noAds);
    }
}
