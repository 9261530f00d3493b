using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Progress;
using Keyfall.Song;
using Keyfall.Song.Midi;

namespace Keyfall.Device;

/// <summary>
/// The player's own MIDI files: the list of them from the device's audio list (streaming in as the listing
/// goes), what each gives to play or why it cannot (worked out in the background as files are listed,
/// <see cref="MySongPreparation"/>), the player's choice of where each one's tiles come from, playing one, and
/// files dropped onto the window.
/// </summary>
public sealed class MySongs
{
    public const string NotMidiToast = "Keyfall plays MIDI files (.mid, .midi, .kar)";

    private readonly EngineHost host;
    private readonly Dictionary<string, string> localSongProblems = new(StringComparer.Ordinal);
    private IDevicePlugin? listenedPlugin;
    private MySongCache? mySongCache;

    public MySongs(EngineHost host) => this.host = host;

    /// <summary>The player's songs of the current host.</summary>
    public static MySongs? Instance => HostServices.Get<MySongs>();

    public List<SongData> LocalSongList { get; set; } = new();

    public MySongCache MySongCache => mySongCache ??= new MySongCache(host.DataFolder);

    public MySongPlayer MySongPlayer => host.Services.Get<MySongPlayer>(HostServices.CompositionRoot)!;

    /// <summary>Works out what each listed file gives to play.</summary>
    public MySongPreparation Preparation => host.Services.Get<MySongPreparation>(HostServices.CompositionRoot)!;

    /// <summary>How far the listing of the player's files has got.</summary>
    public ScanProgress LocalSongScan => Bridge.Plugin?.ListingProgress ?? ScanProgress.NotStarted;

    /// <summary><see cref="LocalSongList"/> was rebuilt or grew (the listing streams in).</summary>
    public event Action? LocalSongListChanged;

    private DeviceBridge Bridge => host.Services.Get<DeviceBridge>(HostServices.CompositionRoot)!;

    /// <summary>
    /// Rebuilds <see cref="LocalSongList"/> from the audio list: the MIDI entries as own songs, in list order.
    /// Entries that arrive later are appended as they come.
    /// </summary>
    public void LoadLocalSong()
    {
        var bridge = Bridge;
        var entries = bridge.AudioList();
        if (!ReferenceEquals(listenedPlugin, bridge.Plugin))
        {
            bridge.Plugin!.AudioEntriesFound += AppendLocalSongs;
            listenedPlugin = bridge.Plugin;
        }
        LocalSongList = new List<SongData>();
        Preparation.Restart();
        AppendLocalSongs(entries);
    }

    /// <summary>Why an own song cannot be played, once that is known; null otherwise.</summary>
    public string? LocalSongProblem(string path) =>
        localSongProblems.GetValueOrDefault(path) ?? (Preparation.ResultFor(path) is { Ok: false } failed ? failed.Error : null);

    /// <summary>What an own song gives to play (tiles, difficulty, mends, parts), once worked out; null before that or when it cannot play.</summary>
    public MySongSummary? LocalSongInfo(string path) => Preparation.ResultFor(path) is { Ok: true } known ? known.About : null;

    /// <summary>
    /// Takes an own song's tiles from another source: the file is worked out again for it, and its record keeps
    /// the choice if the file gives tiles from there (<see cref="MySongPreparation.Prepared"/> tells either way).
    /// </summary>
    public void ChooseTiles(SongData song, TileSource tiles)
    {
        ArgumentNullException.ThrowIfNull(song);
        Preparation.Choose(song.storeID, song.name, tiles);
    }

    /// <summary>Makes a MIDI file the current chart and opens the game screen (after converting it if need be).</summary>
    public bool PlayExternalSong(string filePath, string title)
    {
        Bridge.InitDevice();
        return MySongPlayer.Play(filePath, title);
    }

    /// <summary>Files dropped onto the window: the MIDI ones join the player's songs and the first one plays.</summary>
    public void OpenDroppedFiles(IReadOnlyList<string> paths)
    {
        Bridge.InitDevice();
        SongData? first = null;
        var rejected = false;
        foreach (var path in paths)
        {
            if (!Path.IsPathFullyQualified(path) || !MidiFileWalker.IsMidiFileName(path) || Directory.Exists(path))
            {
                rejected = true;
                continue;
            }
            MusicFolders.AddFile(host.Settings, path);
            var song = LocalSongList.FirstOrDefault(s => s.storeID == path);
            if (song == null)
            {
                song = new SongData
                {
                    name = Path.GetFileNameWithoutExtension(path),
                    storeID = path,
                    externalSong = true,
                };
                LocalSongList.Add(song);
                Preparation.Add(song.storeID, song.name);
                LocalSongListChanged?.Invoke();
            }
            first ??= song;
        }
        if (first != null) PlayExternalSong(first.storeID, first.name);
        else if (rejected) GameManager.Toast(NotMidiToast);
    }

    /// <summary>
    /// Shows an own song's title and artist (empty when the file names none) as the current song's: the song that
    /// was current stays current, and the catalogue's own record keeps its name and composer.
    /// </summary>
    internal void ShowExternalTitle(string title, string author)
    {
        var profile = HostServices.Find<Profile>();
        var current = profile?.SongData;
        if (profile == null || current == null) return;
        if (!(HostServices.Find<SongCatalogue>()?.IsCatalogueRecord(current) ?? false))
        {
            current.name = title;
            current.author = author;
            return;
        }
        var renamed = new SongData();
        foreach (var field in typeof(SongData).GetFields()) field.SetValue(renamed, field.GetValue(current));
        renamed.name = title;
        renamed.author = author;
        profile.SongData = renamed;
    }

    /// <summary>The artist My songs lists for a file; empty for a file it does not list.</summary>
    internal string ArtistOf(string path) => LocalSongList.FirstOrDefault(s => s.storeID == path)?.author ?? "";

    internal void NoteLocalSongResult(string path, MySongLoadResult result)
    {
        if (result.Ok) localSongProblems.Remove(path);
        else localSongProblems[path] = result.Error!;
        Preparation.Note(path, result);
    }

    private void AppendLocalSongs(IReadOnlyList<string> entries)
    {
        foreach (var text in entries)
        {
            if (!AudioListEntry.TryParse(text, out var entry) || !entry.IsMidi) continue;
            var song = entry.ToLocalSong();
            LocalSongList.Add(song);
            Preparation.Add(song.storeID, song.name);
            // What the listing already knows about a file is shown before anyone tries to play it.
            if (entry.Size == 0) localSongProblems[entry.Path] = "not a MIDI file: the file is empty";
            else if (entry.Size > MidiFileReader.MaxFileBytes) localSongProblems[entry.Path] = "file too large: the limit is 16 MiB";
        }
        LocalSongListChanged?.Invoke();
    }
}
