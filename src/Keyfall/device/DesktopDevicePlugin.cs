using Keyfall.Engine.Core;
using Keyfall.Engine.Scene;
using Keyfall.Engine.UI;

namespace Keyfall.Device;

/// <summary>
/// The device services on the desktop. Toasts appear on the canvas through the screen manager (held back until
/// there is one). The storage permission is a question put to the player, "Keyfall may look for MIDI files in
/// your music folders", through the <see cref="IStorageQuestion"/> start-up registers; the answer is kept in the
/// settings (<see cref="AnswerPermission"/>). As on a phone, only a question asked is answered: a request when the
/// permission is already granted asks nothing and answers nothing, and with nothing to ask the player a request
/// is refused at once, so no one waits for an answer that cannot come. The audio list is a look through the music
/// folders (<see cref="MusicFolders"/>) on a worker thread whose results arrive frame by frame. Answers go, on the
/// next frame, to the <see cref="ReceiveFromAndroid"/> on the object of that name.
/// </summary>
public sealed class DesktopDevicePlugin : Component, IDevicePlugin
{
    public const string Refused = "1";

    private readonly Queue<string> answers = new();
    private readonly Queue<string> heldToasts = new();
    private readonly List<FoundMidiFile> drained = new();
    private readonly List<string> entries = new();
    private EngineHost? activity;
    private MusicLibraryScan? scan;
    private bool scanErrorLogged;

    /// <summary>The plugin on an object of its own, kept for the whole run.</summary>
    public static DesktopDevicePlugin Create(EngineHost host)
    {
        var obj = new GameObject(host, "DevicePlugin");
        host.DontDestroyOnLoad(obj);
        return obj.AddComponent<DesktopDevicePlugin>();
    }

    /// <summary>What a listing looks through; the music folders and added files unless a test says otherwise.</summary>
    public Func<IReadOnlyList<string>>? ScanRoots { get; set; }

    public event Action<IReadOnlyList<string>>? AudioEntriesFound;

    /// <summary>Asked and not yet answered.</summary>
    public bool PermissionQuestionOpen { get; private set; }

    public ScanProgress ListingProgress => scan?.Progress ?? ScanProgress.NotStarted;

    private EngineHost App => activity ?? throw new InvalidOperationException("the device plugin has no activity: call SetActivity first");

    public void SetActivity(EngineHost activity) => this.activity = activity;

    public void Toast(string message)
    {
        var screens = App.GetSystem<ScreenManager>();
        if (screens != null) screens.Toast(message);
        else heldToasts.Enqueue(message);
    }

    public void RequestPermissions()
    {
        if (StoragePermission.IsGranted(App.Settings) || PermissionQuestionOpen) return;
        if (!App.Services.IsRegistered<IStorageQuestion>() || App.Services.Get<IStorageQuestion>() is not { } question)
        {
            App.Logger.Warning("storage permission requested, but nothing can ask the player; it stays refused");
            answers.Enqueue(Refused);
            return;
        }
        PermissionQuestionOpen = true;
        var answered = false;
        question.Ask(StoragePermission.Question, granted =>
        {
            if (answered) return;
            answered = true;
            AnswerPermission(granted);
        });
    }

    /// <summary>The player's answer to the storage question; kept, and sent back like the device's answer.</summary>
    public void AnswerPermission(bool granted)
    {
        PermissionQuestionOpen = false;
        StoragePermission.Store(App.Settings, granted);
        answers.Enqueue(granted ? ReceiveFromAndroid.Granted : Refused);
    }

    /// <summary>
    /// Starts a new listing unless one is running and answers what it has found so far; without the permission
    /// the list is empty.
    /// </summary>
    public string[] AudioList()
    {
        if (!StoragePermission.IsGranted(App.Settings)) return [];
        if (scan == null || scan.IsDone) StartListing();
        return entries.ToArray();
    }

    protected override void Update()
    {
        if (activity == null) return;
        while (answers.TryDequeue(out var answer)) Deliver(answer);
        if (heldToasts.Count > 0 && activity.GetSystem<ScreenManager>() is { } screens)
            while (heldToasts.TryDequeue(out var message)) screens.Toast(message);
        DrainListing();
    }

    protected override void OnDestroy() => scan?.Cancel();

    protected override void OnApplicationQuit() => scan?.Cancel();

    private void StartListing()
    {
        scan?.Cancel();
        entries.Clear();
        scanErrorLogged = false;
        var roots = ScanRoots?.Invoke() ?? MusicFolders.ScanRoots(App.Settings);
        scan = new MusicLibraryScan(roots);
        scan.Start();
        App.Logger.Info($"looking for MIDI files in {string.Join(", ", roots)}");
    }

    private void DrainListing()
    {
        if (scan == null || scan.IsDone) return;
        drained.Clear();
        scan.Drain(drained);
        if (scan.Error != null && !scanErrorLogged)
        {
            scanErrorLogged = true;
            App.Logger.Error("looking for MIDI files stopped early: " + scan.Error);
        }
        if (scan.IsDone)
        {
            var p = scan.Progress;
            App.Logger.Info($"found {p.FilesFound} MIDI files in {p.FoldersVisited} folders ({p.FoldersSkipped} skipped)");
        }
        if (drained.Count == 0) return;
        var found = new string[drained.Count];
        for (var i = 0; i < found.Length; i++) found[i] = AudioListEntry.From(drained[i]).Format();
        entries.AddRange(found);
        AudioEntriesFound?.Invoke(found);
    }

    private void Deliver(string answer)
    {
        var receiver = App.Find(ReceiveFromAndroid.ObjectName)?.GetComponent<ReceiveFromAndroid>();
        if (receiver == null)
        {
            App.Logger.Warning($"device answer '{answer}': no object '{ReceiveFromAndroid.ObjectName}' to receive it");
            return;
        }
        receiver.AndroidCallback(answer);
    }
}
