using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Song;

namespace Keyfall.Editor;

/// <summary>
/// The admin screen "Admin", reached through the hidden <see cref="AdminPanel"/>: opens the chart editor on the
/// current chart, repairs the current chart, switches administrator mode, and plays a MIDI file from a download
/// address. A download runs in the background; a failed one only tells the user why, and a downloaded chart is
/// never saved.
/// </summary>
public sealed class AdminScene : View
{
    public const string ScreenName = "Admin";

    /// <summary>Stored setting: the default download address, used when the address field is empty.</summary>
    public const string SongUrlSetting = "adminSongURL";

    public const string NoChartToast = "No chart is loaded";
    public const string DownloadFailedToast = "Download failed";

    private Task<DownloadResult>? download;
    private CancellationTokenSource? cancel;
    private string downloadAddress = "";
    private MidiDownloader? downloader;
    private Label chartText = null!;
    private Label statusText = null!;
    private Button downloadButton = null!;
    private Toggle adminToggle = null!;

    /// <summary>The default download address (from the stored setting).</summary>
    public string songURL = "";

    public TextField songInput = null!;
    public TextField timePerTileInput = null!;

    public Action<string> Toast { get; set; } = GameManager.Toast;

    /// <summary>Makes the downloader (tests give one that talks to their own server).</summary>
    public Func<MidiDownloader> DownloaderFactory { get; set; } = () => new MidiDownloader();

    public bool IsDownloading => download != null;

    protected override void OnCreate()
    {
        var theme = Theme;
        Add(new Image { Color = Color.FromRgb(0x0A0C16), RaycastTarget = true }).Stretch();
        Add(new Image(theme.Glow) { Color = theme.Accent.WithAlpha(0.16f) }).At(-300, -360, 1000, 1000);
        Add(new Label("", 76) { TextKey = TextKeys.AdminTitle, Bold = true, Wrap = false, AutoSize = true, MinFontSize = 44 }).At(56, 70, 968, 100);
        Add(new Label("", 34) { TextKey = TextKeys.AdminSubtitle, Color = theme.TextDim, Wrap = false, AutoSize = true, MinFontSize = 24 }).At(60, 172, 964, 48);

        var chart = Section(TextKeys.AdminCurrentChart, 260, 330);
        chartText = chart.Add(new Label("", 34) { Color = theme.TextDim, Wrap = true, AutoSize = true, MinFontSize = 24 }).At(40, 96, 920, 90);
        chart.Add(MakeButton(TextKeys.AdminButtonEditor, SongEdtior, theme.Accent)).At(40, 196, 450, 104);
        chart.Add(MakeButton(TextKeys.AdminButtonRepair, FixSong, theme.TextDim, outlined: true)).At(510, 196, 450, 104);

        var test = Section(TextKeys.AdminPlayFromAddress, 630, 560);
        test.Add(new Label("", 30) { TextKey = TextKeys.AdminSongAddress, Color = theme.TextDim, Wrap = false, AutoSize = true, MinFontSize = 22 }).At(40, 92, 920, 44);
        songInput = test.Add(new TextField(PlayerText.Get(TextKeys.AdminAddressExample)) { MaxLength = 2000 });
        songInput.At(40, 140, 920, 96);
        test.Add(new Label("", 30) { TextKey = TextKeys.AdminTimePerTile, Color = theme.TextDim, Wrap = true, AutoSize = true, MinFontSize = 22, VerticalAlign = VerticalAlign.Middle }).At(40, 262, 630, 96);
        timePerTileInput = test.Add(new TextField("0.2") { MaxLength = 12 });
        timePerTileInput.At(700, 262, 260, 96);
        downloadButton = test.Add(MakeButton(TextKeys.AdminButtonPlayAddress, TestSong, theme.Secondary));
        downloadButton.At(40, 392, 920, 104);
        statusText = test.Add(new Label("", 28) { Color = theme.TextDim, Wrap = false, Align = HorizontalAlign.Center }).At(40, 506, 920, 40);

        var mode = Section(TextKeys.AdminAdminMode, 1230, 230);
        mode.Add(new Label("", 28) { TextKey = TextKeys.AdminAdminModeHint, Color = theme.TextDim, Wrap = true, AutoSize = true, MinFontSize = 20 }).At(40, 96, 740, 110);
        adminToggle = mode.Add(new Toggle());
        adminToggle.At(820, 100, 140, 80);
        adminToggle.ValueChanged += AdminToggle;

        Add(MakeButton(TextKeys.ResultButtonHome, OnMenuClicked, theme.TextDim, outlined: true)).At(40, 1740, 480, 120);
        Add(MakeButton(TextKeys.ButtonClose, Close, theme.TextDim, outlined: true)).At(560, 1740, 480, 120);
    }

    protected override void OnSet(object? data)
    {
        songURL = Host.Settings.GetString(SongUrlSetting, "");
        songInput.Placeholder = songURL.Length > 0 ? songURL : PlayerText.Get(TextKeys.AdminAddressExample);
        adminToggle.SetIsOnWithoutNotify(GameManager.Instance?.IsAdmin ?? false);
        RefreshChart();
    }

    /// <summary>The top bar would lie over the title; the admin screen is a screen of its own, as the editor is.</summary>
    protected override void OnShow() => Manager.HideMenu();

    protected override void OnHide() => StopDownload();

    /// <summary>Downloads the address in the field (else the default address) and plays it; nothing when both are
    /// empty or a download is already running.</summary>
    public void TestSong()
    {
        if (download != null) return;
        var address = songInput.Text.Trim();
        if (address.Length == 0) address = songURL.Trim();
        if (address.Length == 0) return;
        downloader ??= DownloaderFactory();
        cancel = new CancellationTokenSource();
        downloadAddress = address;
        download = downloader.DownloadAsync(address, cancel.Token);
        statusText.TextKey = TextKeys.AdminDownloading;
        downloadButton.Interactable = false;
    }

    /// <summary>Opens the chart editor on the current chart.</summary>
    public void SongEdtior() => Manager.OpenScreen(SongEditorScene.ScreenName);

    /// <summary>Repairs the current chart in memory: a clean tile track from its own tiles.</summary>
    public void FixSong()
    {
        var manager = GameManager.Instance;
        if (manager?.SongTileData is not { } chart)
        {
            Toast(NoChartToast);
            return;
        }
        Utils.FixSongTileData(chart, fixFull: false, canDual: false);
        manager.SongTileData = chart;
        RefreshChart();
        Toast(PlayerText.Format(TextKeys.AdminChartFixed, chart.tileTrack.notes.Count));
    }

    public void AdminToggle(bool on)
    {
        if (GameManager.Instance is { } manager) manager.IsAdmin = on;
    }

    public void OnMenuClicked() => Manager.OpenScreen("Home");

    public new void Close() => Manager.GoHome();

    /// <summary>Waits for the download to finish (for tests and tools); true when it did within the time.</summary>
    public bool WaitForDownload(TimeSpan within)
    {
        try
        {
            return download?.Wait(within) ?? true;
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    protected override void OnUpdate(UiContext ctx, float dt)
    {
        if (download is not { IsCompleted: true } done) return;
        download = null;
        downloadButton.Interactable = true;
        statusText.Text = "";
        cancel?.Dispose();
        cancel = null;
        DownloadResult result;
        if (done.IsCompletedSuccessfully) result = done.Result;
        else
        {
            Host.Logger.Error("download failed: " + done.Exception?.GetBaseException().Message);
            result = DownloadResult.Failed(DownloadFailure.Refused, DownloadFailedToast);
        }
        Finish(downloadAddress, result);
    }

    private void Finish(string address, DownloadResult result)
    {
        var page = MidiDownloader.PageOf(address);
        if (result.Failure == DownloadFailure.Cancelled) return;
        if (!result.Ok)
        {
            Host.Logger.Warning(page + ": Error: " + result.Message);
            Toast(result.Message);
            return;
        }
        Host.Logger.Info(page + ": received " + result.Bytes!.Length.ToString(CultureInfo.InvariantCulture) + " bytes");
        var chart = DownloadedChart.Convert(result.Bytes, timePerTileInput.Text, out var problem);
        if (chart == null)
        {
            Host.Logger.Error(page + ": " + problem);
            Toast(problem!);
            return;
        }
        if (GameManager.Instance is not { } manager) return;
        manager.SongTileData = chart;
        Manager.OpenScreen(RunLauncher.GameScreenName);
    }

    private void StopDownload()
    {
        cancel?.Cancel();
        cancel?.Dispose();
        cancel = null;
        download = null;
        if (downloadButton != null) downloadButton.Interactable = true;
        if (statusText != null) statusText.Text = "";
    }

    private void RefreshChart()
    {
        var chart = GameManager.Instance?.SongTileData;
        if (chart == null) chartText.TextKey = TextKeys.AdminNoChart;
        else chartText.SetTextKey(TextKeys.AdminChartInfo, EditorTitles.Of(chart), chart.tileTrack.notes.Count, chart.playTrack.notes.Count);
    }

    private Widget Section(string titleKey, float top, float height)
    {
        var theme = Theme;
        var panel = Add(Image.Panel(theme.Surface, 40));
        panel.RaycastTarget = true;
        panel.At(40, top, 1000, height);
        panel.Add(new Label("", 40) { TextKey = titleKey, Bold = true, Wrap = false, AutoSize = true, MinFontSize = 28 }).At(40, 30, 920, 56);
        return panel;
    }

    private static Button MakeButton(string textKey, Action action, Color color, bool outlined = false) =>
        new("", action) { TextKey = textKey, Color = color, Outlined = outlined, Shadow = !outlined, CornerRadius = 28 };
}
