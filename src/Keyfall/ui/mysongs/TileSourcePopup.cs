using Keyfall.Core;
using System.Numerics;
using Keyfall.Device;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Song;
using Keyfall.UI.L10n;

namespace Keyfall.UI.OwnSongs;

/// <summary>
/// The popup "MySongTiles": where the tiles of one of the player's files come from, opened from its row with
/// the row's song as data. It offers the automatic choice, the melody, and each track or channel the file
/// holds with its name and number of notes; the current choice is marked. Choosing another one works the file
/// out again for it (the music still plays every note) and closes the popup.
/// </summary>
public sealed class TileSourcePopup : View
{
    public const float RowHeight = 116;

    private readonly List<Choice> choices = new();
    private Label title = null!;
    private Label songName = null!;
    private Label hint = null!;
    private Button close = null!;
    private RecyclingList<ChoiceRow> list = null!;
    private SongData? song;
    private TileSource current = TileSource.Auto;

    /// <summary>The choices offered, in order: automatic, melody, then the file's parts.</summary>
    public IReadOnlyList<TileSource> Offered => choices.Select(c => c.Source).ToList();

    public TileSource Current => current;

    public RecyclingList<ChoiceRow> List => list;

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new Card()).Anchored(Anchors.Center, Vector2.Zero, new Vector2(920, 1360));
        title = card.Add(new Label("", theme.HeadingSize) { Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 30 });
        title.Row(44, 70, 40, 40);
        songName = card.Add(new Label("", theme.BodySize) { Align = HorizontalAlign.Center, Wrap = false, AutoSize = true, MinFontSize = 24 });
        songName.Row(118, 52, 50, 50);
        hint = card.Add(new Label("", 26) { Color = theme.TextDim, Align = HorizontalAlign.Center, Wrap = true, AutoSize = true, MinFontSize = 18, LineSpacing = 1.2f });
        hint.Row(176, 72, 60, 60);
        list = card.Add(new RecyclingList<ChoiceRow>(() => new ChoiceRow(this), (row, i) => row.Bind(i))
        {
            RowHeight = RowHeight,
            Spacing = 12,
            PaddingTop = 4,
            PaddingBottom = 12,
        });
        list.Inset = 24;
        list.Stretch(16, 262, 16, 160);
        close = card.Add(new Button("", Close) { Outlined = true, Color = theme.TextDim, Shadow = false });
        close.Anchored(Anchors.BottomCenter, new Vector2(0, -44), new Vector2(520, 88), Anchors.BottomCenter);
        UiText.OnLanguageChanged(ApplyTexts);
        ApplyTexts();
    }

    protected override void OnSet(object? data)
    {
        song = data as SongData;
        choices.Clear();
        var about = song == null ? null : MySongs.Instance?.LocalSongInfo(song.storeID);
        current = about?.Tiles ?? TileSource.Auto;
        if (song != null)
        {
            choices.Add(new Choice(TileSource.Auto, null));
            choices.Add(new Choice(TileSource.Melody, null));
            foreach (var part in about?.Parts ?? []) choices.Add(new Choice(part.Source, part));
        }
        songName.Text = song?.name ?? "";
        list.ItemCount = choices.Count;
        list.ScrollOffset = 0;
        list.Refresh();
    }

    /// <summary>Takes the tiles from the choice at <paramref name="index"/> and closes.</summary>
    public void Choose(int index)
    {
        if (song == null || index < 0 || index >= choices.Count) return;
        var chosen = choices[index].Source;
        if (chosen != current) MySongs.Instance?.ChooseTiles(song, chosen);
        Close();
    }

    private void ApplyTexts()
    {
        title.Text = UiText.Get(TextKeys.MySongsTilesTitle);
        hint.Text = UiText.Get(TextKeys.MySongsTilesHint);
        close.Text = UiText.Get(TextKeys.ButtonClose);
        list.Refresh();
    }

    private sealed record Choice(TileSource Source, SongPart? Part);

    /// <summary>One choice: its name on the left, what it holds on the right; the current one filled.</summary>
    public sealed class ChoiceRow : Button
    {
        private const float Split = 0.55f;

        private readonly TileSourcePopup popup;
        private readonly Label holds;
        private int index = -1;

        public ChoiceRow(TileSourcePopup popup) : base("", null)
        {
            this.popup = popup;
            Shadow = false;
            CornerRadius = 28;
            Label.Align = HorizontalAlign.Left;
            Label.FontSize = 34;
            Label.MinFontSize = 20;
            // The name takes the left half and a little more, what it holds the rest.
            Label.Stretch(36, 4, 12, 4);
            Label.AnchorMax = new Vector2(Split, 1);
            holds = Add(new Label("", 26) { Align = HorizontalAlign.Right, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 16 });
            holds.Stretch(12, 4, 36, 4);
            holds.AnchorMin = new Vector2(Split, 0);
            Clicked += () => popup.Choose(index);
        }

        public TileSource Source { get; private set; }

        public bool IsCurrent { get; private set; }

        public string HoldsText => holds.Text;

        public void Bind(int i)
        {
            index = i;
            if (i < 0 || i >= popup.choices.Count) return;
            var choice = popup.choices[i];
            Source = choice.Source;
            IsCurrent = choice.Source == popup.current;
            Text = choice.Part != null ? MySongTexts.PartTitle(choice.Part) : MySongTexts.Source(choice.Source);
            holds.Text = choice.Part != null ? PartHolds(choice.Part)
                : UiText.Get(choice.Source.Kind == TileSourceKind.Melody ? TextKeys.MySongsSourceMelodyHint : TextKeys.MySongsSourceAutoHint);
        }

        protected override void OnUpdate(UiContext ctx, float dt)
        {
            base.OnUpdate(ctx, dt);
            Color = IsCurrent ? ctx.Theme.Accent : ctx.Theme.SurfaceRaised;
            holds.Color = IsCurrent ? ctx.Theme.TextOnAccent : ctx.Theme.TextDim;
        }

        /// <summary>A named part also says which track or channel it is; every part says how many notes it holds.</summary>
        private static string PartHolds(SongPart part)
        {
            var notes = UiText.Format(TextKeys.MySongsSourceNotes, part.Notes);
            return part.Name.Length > 0 ? MySongTexts.Source(part.Source) + MySongTexts.Separator + notes : notes;
        }
    }

    private sealed class Card : Widget
    {
        public Card() => RaycastTarget = true;

        protected override void OnDraw(UiContext ctx, IRenderer r, float alpha)
        {
            var theme = ctx.Theme;
            var s = WorldScale.Y;
            UiDraw.Shadow(r, theme, Rect, 56 * s, 60 * s, new Color(0, 0, 0, 0.6f * alpha), 20 * s);
            UiDraw.Panel(r, theme, Rect, UiDraw.Fade(theme.Surface, alpha), 56 * s);
        }
    }
}
