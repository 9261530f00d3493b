using Keyfall.Device;
using Keyfall.Engine.Core;
using Keyfall.Engine.Scene;
using Keyfall.Progress;
using Keyfall.Song;
using Keyfall.Song.Midi;

namespace Keyfall.Core;

/// <summary>
/// The device bridge (toasts, the storage permission, the device's audio list) and the player's own MIDI files:
/// the list of them, their problems and playing them.
/// </summary>
public sealed partial class GameManager
{
    public const string NotMidiToast = "Keyfall plays MIDI files (.mid, .midi, .kar)";

    private readonly Dictionary<string, string> localSongProblems = new(StringComparer.Ordinal);
    private IDevicePlugin? plugin;
    private MySongPlayer? mySongPlayer;
    private MySongCache? mySongCache;
    private IDevicePlugin? listenedPlugin;
    private bool deviceReady;

    /// <summary>True once the device plugin exists and has the app; it never goes back to false.</summary>
    public bool PluginReady { get; private set; }

    /// <summary>The device plugin, null until its first use.</summary>
    public IDevicePlugin? Plugin => plugin;

    /// <summary>Makes the device plugin on its first use; a test may put a recording plugin here.</summary>
    public Func<EngineHost, IDevicePlugin> PluginFactory { get; set; } = DesktopDevicePlugin.Create;

    public MySongCache MySongCache => mySongCache ??= new MySongCache(Host.DataFolder);

    public MySongPlayer MySongPlayer => mySongPlayer ??= GameObject.AddComponent<MySongPlayer>();

    /// <summary>Whether Keyfall may read the player's music folders (the stored answer to the question).</summary>
    public bool StoragePermissionGranted => StoragePermission.IsGranted(Host.Settings);

    /// <summary>How far the listing of the player's files has got.</summary>
    public ScanProgress LocalSongScan => plugin?.ListingProgress ?? ScanProgress.NotStarted;

    /// <summary><see cref="LocalSongList"/> was rebuilt or grew (the listing streams in).</summary>
    public event Action? LocalSongListChanged;

    /// <summary>
    /// Connects the device side once: toasts (those waiting too) go to the device from now on, and files dropped
    /// onto the window are taken. Start-up calls it when the screen manager exists; every device call makes sure
    /// of it. The plugin itself is still made on its first use.
    /// </summary>
    public void InitDevice()
    {
        if (deviceReady) return;
        deviceReady = true;
        ToastShown += ToastOnDevice;
        _ = MySongPlayer;
        while (TryTakePendingToast(out var message)) ToastOnDevice(message);
    }

    public void RequestPermissions()
    {
        InitDevice();
        InitPlugin();
        plugin!.RequestPermissions();
    }

    /// <summary>The device's audio list. Every listing asks for the permission again first.</summary>
    public string[] AudioList()
    {
        InitDevice();
        InitPlugin();
        plugin!.RequestPermissions();
        Host.Logger.Info("AudioList");
        return plugin.AudioList();
    }

    /// <summary>
    /// Rebuilds <see cref="LocalSongList"/> from the audio list: the MIDI entries as own songs, in list order.
    /// Entries that arrive later are appended as they come.
    /// </summary>
    public void LoadLocalSong()
    {
        var entries = AudioList();
        if (!ReferenceEquals(listenedPlugin, plugin))
        {
            plugin!.AudioEntriesFound += AppendLocalSongs;
            listenedPlugin = plugin;
        }
        LocalSongList = new List<SongData>();
        AppendLocalSongs(entries);
    }

    /// <summary>Why an own song cannot be played, once that is known; null otherwise.</summary>
    public string? LocalSongProblem(string path) => localSongProblems.GetValueOrDefault(path);

    /// <summary>Makes a MIDI file the current chart and opens the game screen (after converting it if need be).</summary>
    public bool PlayExternalSong(string filePath, string title)
    {
        InitDevice();
        return MySongPlayer.Play(filePath, title);
    }

    /// <summary>Files dropped onto the window: the MIDI ones join the player's songs and the first one plays.</summary>
    public void OpenDroppedFiles(IReadOnlyList<string> paths)
    {
        InitDevice();
        SongData? first = null;
        var rejected = false;
        foreach (var path in paths)
        {
            if (!Path.IsPathFullyQualified(path) || !MidiFileWalker.IsMidiFileName(path) || Directory.Exists(path))
            {
                rejected = true;
                continue;
            }
            MusicFolders.AddFile(Host.Settings, path);
            var song = LocalSongList.FirstOrDefault(s => s.storeID == path);
            if (song == null)
            {
                song = new SongData
                {
                    name = Path.GetFileNameWithoutExtension(path),
                    storeID = path,
                    author = Path.GetFileName(Path.GetDirectoryName(path)) ?? "",
                    externalSong = true,
                };
                LocalSongList.Add(song);
                LocalSongListChanged?.Invoke();
            }
            first ??= song;
        }
        if (first != null) PlayExternalSong(first.storeID, first.name);
        else if (rejected) Toast(NotMidiToast);
    }

    /// <summary>Shows an own song's title as the current song's name; the catalogue's own record keeps its name.</summary>
    internal void ShowExternalTitle(string title)
    {
        var profile = HostServices.Find<Profile>();
        var current = profile?.SongData;
        if (profile == null || current == null) return;
        if (!IsCatalogueRecord(current))
        {
            current.name = title;
            return;
        }
        var renamed = new SongData();
        foreach (var field in typeof(SongData).GetFields()) field.SetValue(renamed, field.GetValue(current));
        renamed.name = title;
        profile.SongData = renamed;
    }

    internal void NoteLocalSongResult(string path, MySongLoadResult result)
    {
        if (result.Ok) localSongProblems.Remove(path);
        else localSongProblems[path] = result.Error!;
    }

    private bool IsCatalogueRecord(SongData song) =>
        SongList.Contains(song) || ChartSongList.Contains(song) || LevelSongList.Contains(song) || FavoriteSongList.Contains(song);

    private void AppendLocalSongs(IReadOnlyList<string> entries)
    {
        foreach (var text in entries)
        {
            if (!AudioListEntry.TryParse(text, out var entry) || !entry.IsMidi) continue;
            LocalSongList.Add(entry.ToLocalSong());
            // What the listing already knows about a file is shown before anyone tries to play it.
            if (entry.Size == 0) localSongProblems[entry.Path] = "not a MIDI file: the file is empty";
            else if (entry.Size > MidiFileReader.MaxFileBytes) localSongProblems[entry.Path] = "file too large: the limit is 16 MiB";
        }
        LocalSongListChanged?.Invoke();
    }

    private void InitPlugin()
    {
        if (PluginReady) return;
        var activity = Host;
        plugin = PluginFactory(activity);
        plugin.SetActivity(activity);
        EnsureReceiver();
        PluginReady = true;
    }

    /// <summary>The device's answers are addressed to an object by name; it lives for the whole run.</summary>
    private void EnsureReceiver()
    {
        if (Host.Find(ReceiveFromAndroid.ObjectName)?.GetComponent<ReceiveFromAndroid>() != null) return;
        var obj = new GameObject(Host, ReceiveFromAndroid.ObjectName);
        Host.DontDestroyOnLoad(obj);
        obj.AddComponent<ReceiveFromAndroid>();
    }

    private void ToastOnDevice(string message)
    {
        InitPlugin();
        plugin!.Toast(message);
    }
}
