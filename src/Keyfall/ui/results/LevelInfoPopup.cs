/*
 * Shows the player's level, the progress to the next one and up to two songs that open there.
 * OnCreate builds the widgets at starting positions; OnSet fills them from Profile, LevelProgress
 * and GameManager and decides which are visible. Stack then reads those visible flags to close the
 * gaps and resize the card, so it has to run after they are set. Nothing here changes the profile.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Progress;
using Keyfall.UI.Catalogue;

namespace Keyfall.UI.Results;

/// <summary>
/// The popup "LevelInfo" (the top bar's level button): the player's level, how far into it they are, and the
/// first two free songs that open at the next level. Its data is ignored.
/// </summary>
public sealed class LevelInfoPopup : View
{
    public Label levelText = null!;
    public Label song1Text = null!;
    public Label song2Text = null!;
    public FillBar expFill = null!;
    public Label expText = null!;

    /// <summary>
    /// Kept as a field because Stack changes its height after each filling.
    /// </summary>
    private Widget card = null!;
    private Label title = null!;
    private Label hint = null!;
    private Label songsTitle = null!;
    private Button close = null!;

    protected override void OnCreate()
    {
        var theme = Theme;
        card = Add(new PopupCard(theme.Accent)).Anchored(Anchors.Center, new Vector2(0, 20), new Vector2(860, 1040));
        card.Add(new Image(theme.Glow) { Color = theme.Accent.WithAlpha(0.45f) }).Anchored(Anchors.TopCenter, new Vector2(0, -180), new Vector2(760, 620), Anchors.TopCenter);
        title = card.Add(new Label("", 56) { Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true });
        title.Row(56, 72, 40, 40);
        var badge = card.Add(new Image(theme.Circle) { Color = theme.SurfaceHigh }).Anchored(Anchors.TopCenter, new Vector2(0, 150), new Vector2(230, 230), Anchors.TopCenter);
        levelText = badge.Add(new Label("", 110) { Name = "levelText", Bold = true, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true });
        levelText.Stretch(20, 0, 20, 8);
        expFill = card.Add(new FillBar { Name = "expFill", FillColor = theme.Accent, BackgroundColor = theme.SurfaceHigh });
        expFill.Row(420, 34, 100, 100);
        expText = card.Add(new Label("", 32) { Name = "expText", Align = HorizontalAlign.Center, Color = theme.TextDim, Wrap = false, AutoSize = true });
        expText.Row(468, 44, 60, 60);
        songsTitle = card.Add(new Label("", 34) { Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, Color = theme.AccentBright });
        // From here down the Y positions are only starting values, as Stack moves the heading,
        // songs, hint and button; the X positions and sizes given here stay in force.
        songsTitle.Row(560, 48, 60, 60);
        song1Text = card.Add(new Label("", 40) { Name = "song1Text", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 26 });
        song1Text.Row(626, 54, 80, 80);
        song2Text = card.Add(new Label("", 40) { Name = "song2Text", Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 26 });
        song2Text.Row(690, 54, 80, 80);
        hint = card.Add(new Label("", 32) { Align = HorizontalAlign.Center, Color = theme.TextDim, LineSpacing = 1.3f });
        hint.Row(780, 90, 80, 80);
        close = card.Add(new Button("", Close) { Color = theme.Accent });
        close.Anchored(Anchors.TopCenter, new Vector2(0, 896), new Vector2(560, 104), Anchors.TopCenter);
        close.Label.FontSize = 40;
    }

    protected override void OnSet(object? data)
    {
        title.Text = CatalogueText.Get(CatalogueText.LevelInfoTitle);
        hint.Text = CatalogueText.Get(CatalogueText.LevelInfoHint);
        songsTitle.Text = CatalogueText.Get(CatalogueText.NextLevelSongs);
        close.Text = CatalogueText.Get(CatalogueText.Close);
        var profile = Profile.Instance;
        // Without a profile only the fixed texts are updated; the level, bar, songs and layout
        // stay as they were.
        if (profile == null) return;
        // The two levels have separate uses: real only feeds the bar, while level gives the number
        // shown, the experience text and the song lookup.
        var real = profile.RealLevel;
        var level = profile.Level;
        levelText.Text = Numbers.Count(level);
        expFill.FillAmount = LevelProgress.Fill(profile.levelDatabase, real);
        var toNext = LevelProgress.ExpToNextLevel(profile.levelDatabase, profile.Exp, level);
        // A null toNext means there is no amount to show, so the line is hidden and Stack starts
        // 50 higher.
        expText.Visible = toNext != null;
        if (toNext != null) expText.Text = CatalogueText.Format(CatalogueText.ExpToNext, toNext.Value, level + 1);
        // Asks for the level after the current one: at level 4 these are the songs of level 5.
        // Without a GameManager the list is empty, which hides the heading and both names.
        var songs = GameManager.Instance?.SongsByLevel(level + 1) ?? new();
        // With fewer songs the texts keep what they showed before, as the layout's texts would.
        if (songs.Count >= 1) song1Text.Text = songs[0].name;
        if (songs.Count >= 2) song2Text.Text = songs[1].name;
        songsTitle.Visible = songs.Count > 0;
        // A name left over from an earlier filling is never seen, because its label is hidden
        // whenever the list is too short to overwrite it.
        song1Text.Visible = songs.Count >= 1;
        song2Text.Visible = songs.Count >= 2;
        Stack();
    }

    /// <summary>Stacks what is shown under the level bar and fits the card to it.</summary>
    private void Stack()
    {
        // y runs down the card as the top of the next widget. With everything shown the songs part
        // takes 540, 602 and 664, the hint 750 and the button 860, for a card 1020 high. With no
        // experience line and no songs the hint is at 514, the button at 624 and the card is 784
        // high.
        var y = expText.Visible ? 540f : 490f;
        foreach (var (widget, height) in new (Widget, float)[] { (songsTitle, 62), (song1Text, 62), (song2Text, 62) })
        {
            // A hidden widget adds no height, so what follows moves up into its place.
            if (!widget.Visible) continue;
            widget.Position = widget.Position with { Y = y };
            y += height;
        }
        y += 24;
        hint.Position = hint.Position with { Y = y };
        // Covers the hint's height of 90 and a gap of 20; a taller hint needs a larger step here.
        y += 110;
        close.Position = close.Position with { Y = y };
        // The button's height of 104 plus a bottom margin of 56.
        card.Size = card.Size with { Y = y + 104 + 56 };
    }
}
