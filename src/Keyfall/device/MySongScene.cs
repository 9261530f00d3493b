using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>
/// The popup "MySong": the player's own MIDI files, listed as the look through the music folders finds them.
/// Only the rows in view exist, so thousands of files scroll as smoothly as ten. Choosing one converts it (once;
/// the chart is cached) and starts a run. Each opening lists afresh.
/// </summary>
public sealed class MySongScene : View
{
    /// <summary>The list the rows read from; replaced at each opening and as files are found.</summary>
    public List<SongData> songList = new();

    public RecyclingList<MySongItemView> localSong = null!;
    public bool localSongInitialized;

    private Label status = null!;
    private MySongs? listening;
    private (bool Done, int Count) shownStatus = (false, -1);

    public string StatusText => status.Text;

    /// <summary>Registers the popup with the screen manager under its name.</summary>
    public static void Register(ScreenManager screens) => screens.RegisterPopup(ReceiveFromAndroid.MySongPopup, () => new MySongScene());

    /// <summary>Makes a MIDI file the current chart and opens the game screen.</summary>
    public static void PlayExternalSong(string filePath, string title) => GameManager.Instance?.PlayExternalSong(filePath, title);

    /// <summary>What the status line says for a listing's progress and the number of files listed, in the
    /// player's language.</summary>
    public static string Describe(ScanProgress progress, int count)
    {
        var key = StatusKey(progress, count);
        return key == TextKeys.MySongsSearchingFound || key == TextKeys.MySongsCount ? PlayerText.Format(key, count) : PlayerText.Get(key);
    }

    private static string StatusKey(ScanProgress progress, int count)
    {
        if (!progress.Done) return count == 0 ? TextKeys.MySongsSearching : TextKeys.MySongsSearchingFound;
        if (count == 0) return TextKeys.MySongsEmpty;
        return count == 1 ? TextKeys.MySongsCountOne : TextKeys.MySongsCount;
    }

    protected override void OnCreate()
    {
        var theme = Theme;
        var card = Add(new Card()).Stretch(40, 120, 40, 120);
        card.Add(new Label("", theme.HeadingSize) { TextKey = TextKeys.MySongsTitle, Bold = true, Align = HorizontalAlign.Center, Wrap = false, AutoSize = true }).Row(48, 70, 40, 40);
        status = card.Add(new Label("", theme.SmallSize) { Color = theme.TextDim, Align = HorizontalAlign.Center, Wrap = true }).Row(132, 84, 60, 60);
        localSong = card.Add(new RecyclingList<MySongItemView>(() => new MySongItemView(this), (row, i) => row.ScrollCellIndex(i))
        {
            RowHeight = 132,
            Spacing = 14,
            PaddingTop = 6,
            PaddingBottom = 16,
        });
        localSong.Inset = 20;
        localSong.Stretch(20, 232, 20, 170);
        var close = card.Add(new Button("", Close) { TextKey = TextKeys.ButtonClose, Outlined = true, Color = theme.TextDim, Shadow = false });
        close.AnchorMin = close.AnchorMax = close.Pivot = Anchors.BottomCenter;
        close.Position = new Vector2(0, -48);
        close.Size = new Vector2(600, 88);
    }

    protected override void OnSet(object? data)
    {
        var songs = MySongs.Instance;
        if (songs == null) return;
        if (listening != songs)
        {
            Unlisten();
            songs.LocalSongListChanged += OnLocalSongClicked;
            songs.MySongPlayer.Finished += OnPlayFinished;
            listening = songs;
        }
        LoadLocalSong(songs);
        localSong.ScrollOffset = 0;
    }

    protected override void OnHide() => Unlisten();

    /// <summary>Hands the current list to the rows.</summary>
    public void OnLocalSongClicked()
    {
        songList = MySongs.Instance?.LocalSongList ?? new List<SongData>();
        localSongInitialized = true;
        localSong.ItemCount = songList.Count;
        localSong.Refresh();
        UpdateStatus();
    }

    protected override void OnUpdate(UiContext ctx, float dt) => UpdateStatus();

    private void LoadLocalSong(MySongs songs)
    {
        songs.LoadLocalSong();
        OnLocalSongClicked();
    }

    private void OnPlayFinished(string path, MySongLoadResult result) => localSong.Refresh();

    private void UpdateStatus()
    {
        var progress = MySongs.Instance?.LocalSongScan ?? ScanProgress.NotStarted;
        if (shownStatus == (progress.Done, songList.Count)) return;
        shownStatus = (progress.Done, songList.Count);
        status.SetTextKey(StatusKey(progress, songList.Count), songList.Count);
    }

    private void Unlisten()
    {
        if (listening == null) return;
        listening.LocalSongListChanged -= OnLocalSongClicked;
        listening.MySongPlayer.Finished -= OnPlayFinished;
        listening = null;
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
