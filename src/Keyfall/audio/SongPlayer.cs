using Keyfall.Core;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Scene;
using Keyfall.Engine.UI;
using Keyfall.Engine.Storage;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Audio;

/// <summary>
/// Makes every musical note of the game sound: accompaniment notes, editor notes, the button melody, the backing
/// track and the song preview. Instrument 0 is the sampled piano (one clip per key, mixed by the engine); the
/// others are SoundFont presets played by <see cref="FluidSynth"/> through the same mixer.
///
/// A note can be given the game time it should start at — for a playback tile, the moment it crossed the line
/// between two frames — and then starts on that sample of the stream instead of at the frame; which notes sound
/// and when synthesizer notes end (the first frame after their length has passed) stay as they were.
/// </summary>
public sealed class SongPlayer : Singleton<SongPlayer>
{
    public const string InstrumentsDataResource = "InstrumentsData";
    public const string SoundFontResourceFolder = "soundfonts/";
    public const float PianoVolume = 0.8f;
    public const float ButtonVolume = 0.3f;
    public const double PreviewDelay = 1.0;
    public const float PreviewLength = 30f;
    public const string SongResourceFolder = "songs/";

    public static readonly IReadOnlyList<int> ButtonMelody =
    [
        72, 72, 79, 79, 81, 81, 79, 77, 77, 76, 76, 74, 74, 72, 79, 79, 77, 77, 76, 76, 74, 79, 79, 77, 77, 76, 76, 74,
    ];

    public AudioSource? audioSource;
    public AudioSource? beatAudioSource;
    public InstrumentsData? instrumentsData;
    public List<Instrument> instruments = new();
    public AudioClip?[] audioClips = new AudioClip?[PianoSamples.LastKey + 1];
    public List<int> buttonSongData = new();
    public bool Initialized;
    public int instrument = -1;
    public int maxChannel = 5;
    public AudioClip? beat;
    public LinkedList<FluidNote> fluidNotes = new();
    public int playBackButton;
    public List<bool> chanels = new();
    public int chanel;
    public bool fullChannel = true;

    private readonly int[] playerChannels = NoPlayerChannels();
    private readonly HashSet<int> failedInstruments = new();
    private readonly HashSet<int> missingKeys = new();
    private readonly BackingTracks tracks = new();
    private PianoSamples? piano;
    private AudioLoader? loader;
    private FluidSynth? synth;
    private SongPreparation? preparing;
    private Component? songOwner;
    private bool loadingShown;

    /// <summary>The profile's instrument number, read by <see cref="Init"/>; the profile's own rule (a number
    /// that names no instrument is the piano) also applies here.</summary>
    public Func<int> ProfileInstrument { get; set; } = () => Profile.Instance?.Instrument ?? 0;

    /// <summary>Synthesizer notes last this many times their length: a practice run at half speed holds them twice
    /// as long (piano samples play to their own end at their own pitch either way).</summary>
    public float NoteLengthScale { get; set; } = 1f;

    /// <summary>Draws the channel shared when every synthesizer channel is busy; replaceable for tests.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Builds the synthesizer at <see cref="Init"/>; tests swap in one without the library.</summary>
    internal Func<AudioSystem, FluidSynth>? SynthFactory { get; set; }

    /// <summary>A message for the player in the player's language (an instrument could not be loaded); meant for a toast.</summary>
    public event Action<string>? ToastRequested;

    /// <summary>The last such message, for a caller that looks rather than listens.</summary>
    public string? LastToast { get; private set; }

    public FluidSynth? Synth => synth;

    public AudioSystem Audio => AudioSystem.For(Host);

    /// <summary>The backing track's position in seconds at this frame's "now" of the stream, from the frames the
    /// mixer has actually played: the clock that tiles of a song with a backing track follow.</summary>
    public double BeatTime => beatAudioSource?.Time ?? 0;

    public bool IsBeatPlaying => beatAudioSource?.IsPlaying ?? false;

    /// <summary>The song asked for by <see cref="PrepareSong"/> has what it needs loaded: its start may be pressed.</summary>
    public bool SongReady => preparing == null;

    /// <summary>Backing tracks held in memory: the current song's and at most one more.</summary>
    public int BackingTracksHeld => tracks.Held;

    /// <summary>Every piano key is loaded (nothing left for the audio loader to do for it).</summary>
    public bool PianoComplete
    {
        get
        {
            if (piano == null) return false;
            for (var k = PianoSamples.FirstKey; k <= PianoSamples.LastKey; k++)
                if (!piano.IsLoaded(k)) return false;
            return true;
        }
    }

    /// <summary>False when the instrument cannot play: no synthesizer library, no SoundFont file, or a SoundFont
    /// or preset that failed to load. The piano plays in its place.</summary>
    public bool IsInstrumentAvailable(int number)
    {
        if (number < 0 || number >= instruments.Count || failedInstruments.Contains(number)) return false;
        if (number == 0) return true;
        if (synth is { IsAvailable: false }) return false;
        var id = instruments[number].id;
        return DataFolder.IsSafeFileName(id) && File.Exists(Host.DataFolder.PathFor(id));
    }

    public void Init()
    {
        if (Initialized) return;
        instrumentsData ??= Host.Resources.LoadData(InstrumentsDataResource, AudioJson.Default.InstrumentsData);
        instruments = instrumentsData?.Instruments ?? new();
        if (instruments.Count == 0)
        {
            Host.Logger.Error("the instrument list is empty; only the piano plays");
            instruments.Add(new Instrument { name = "Piano", preset = -1 });
        }
        CopySoundFonts();
        buttonSongData = ButtonMelody.ToList();
        synth = (SynthFactory ?? (audio => new FluidSynth(audio, Host.Logger)))(Audio);
        var stored = ProfileInstrument();
        LoadInstrument(stored >= 0 && stored < instruments.Count ? stored : 0);
        audioSource = GameObject.AddComponent<AudioSource>();
        audioSource.Group = AudioGroup.Music;
        beatAudioSource = GameObject.AddComponent<AudioSource>();
        beatAudioSource.Group = AudioGroup.Music;
        Initialized = true;
    }

    public void LoadInstrument(int _instrument)
    {
        if (_instrument < 0 || _instrument >= instruments.Count || _instrument == instrument) return;
        if (_instrument == 0)
        {
            instrument = 0;
            LoadPiano();
            return;
        }
        if (failedInstruments.Contains(_instrument))
        {
            LoadInstrument(0);
            return;
        }
        var problem = LoadSoundFont(instruments[_instrument]);
        if (problem == null)
        {
            instrument = _instrument;
            return;
        }
        failedInstruments.Add(_instrument);
        var name = instruments[_instrument].name;
        Host.Logger.Error($"instrument {_instrument} \"{name}\" is not available: {problem}");
        LastToast = PlayerText.Format(TextKeys.ToastInstrumentUnavailable, PlayerText.GetOr(TextKeys.Instrument(name), name));
        ToastRequested?.Invoke(LastToast);
        LoadInstrument(0);
    }

    public void PlayNote(Note note) => PlayNote(note, Host.Clock.Time);

    /// <summary>Sounds the note with its onset at <paramref name="atGameTime"/>: a time inside the frame that
    /// just ended (where a tile crossed its line) or later.</summary>
    public void PlayNote(Note note, double atGameTime)
    {
        if (!Initialized) Init();
        if (instrument != 0)
        {
            var channel = NextChannel();
            synth!.noteOn(channel, note.key, 127, Audio.StreamFrameAt(atGameTime));
            fluidNotes.AddLast(new FluidNote(channel, note.key, atGameTime, note.length * NoteLengthScale) { StartFrame = Host.Clock.FrameCount });
            return;
        }
        var clip = note.key >= 0 && note.key < audioClips.Length ? audioClips[note.key] ?? piano?.Get(note.key) : null;
        if (clip == null)
        {
            if (missingKeys.Add(note.key)) Host.Logger.Error("Missing " + note.key);
            return;
        }
        audioSource!.PlayOneShot(clip, note.velocity / 127f * PianoVolume, atGameTime);
    }

    /// <summary>
    /// A key the player plays (a MIDI keyboard in piano mode), now, at the player's velocity: the piano's sample
    /// plays out; on a SoundFont instrument the key sounds until <see cref="PlayerNoteOff"/>.
    /// </summary>
    public void PlayerNoteOn(int key, int velocity)
    {
        if (!Initialized) Init();
        if ((uint)key >= playerChannels.Length) return;
        velocity = Math.Clamp(velocity, 1, 127);
        if (instrument != 0)
        {
            PlayerNoteOff(key);
            var channel = NextChannel();
            synth!.noteOn(channel, key, velocity);
            playerChannels[key] = channel;
            return;
        }
        var clip = key < audioClips.Length ? audioClips[key] ?? piano?.Get(key) : null;
        if (clip == null)
        {
            if (missingKeys.Add(key)) Host.Logger.Error("Missing " + key);
            return;
        }
        audioSource!.PlayOneShot(clip, velocity / 127f * PianoVolume);
    }

    /// <summary>The player let go of a key: a SoundFont note stops (the piano's sample plays out).</summary>
    public void PlayerNoteOff(int key)
    {
        if ((uint)key >= playerChannels.Length) return;
        var channel = playerChannels[key];
        if (channel < 0) return;
        playerChannels[key] = -1;
        synth?.noteOff(channel, key);
        if (channel < chanels.Count) chanels[channel] = false;
    }

    /// <summary>Whether a key the player plays is sounding on the synthesizer.</summary>
    public bool PlayerNoteSounding(int key) => (uint)key < playerChannels.Length && playerChannels[key] >= 0;

    private static int[] NoPlayerChannels()
    {
        var channels = new int[128];
        Array.Fill(channels, -1);
        return channels;
    }

    /// <summary>One key for one second at a volume from 0 to 1.</summary>
    public void PlayNote(int key, float volume) => PlayNote(new Note("name", 0, 0, key, 1, volume * 127));

    public void ButtonClick()
    {
        if (!Initialized) Init();
        PlayNote(buttonSongData[playBackButton], ButtonVolume);
        playBackButton = (playBackButton + 1) % buttonSongData.Count;
    }

    /// <summary>The preview: the notes of the built-in chart up to the first one after 30 s, starting one second
    /// from now, each scheduled under <paramref name="tag"/>.</summary>
    public void PlaySong(string storeID, string tag)
    {
        SongTileData chart;
        try
        {
            StoreIds.Check(storeID);
            var text = Host.Resources.LoadText(SongResourceFolder + storeID) ?? throw new SongLoadException("no built-in chart");
            chart = ChartText.Read(text);
        }
        catch (Exception e) when (e is SongLoadException or ChartTextException)
        {
            Host.Logger.Error("Can not read song");
            return;
        }
        var notes = chart.playTrack.notes.Concat(chart.tileTrack.notes).OrderBy(n => n.time).ToList();
        var start = Host.Clock.Time;
        foreach (var note in notes)
        {
            var delay = note.time + PreviewDelay;
            Host.Scheduler.Schedule(delay, () => PlayNote(note, start + delay), tag);
            if (note.time > PreviewLength) break;
        }
    }

    public void StopSong(string tag) => Host.Scheduler.Cancel(tag);

    /// <summary>Loads the backing track now, on this thread (a run uses <see cref="PrepareSong"/>, which does it
    /// off the game thread).</summary>
    public void LoadBeat(string path)
    {
        if (!tracks.TryFind(path, out var clip)) clip = Host.Resources.DecodeAudioClip(path);
        tracks.MakeCurrent(path, clip);
        beat = clip;
    }

    /// <summary>
    /// Makes a song ready to play: the piano keys of its notes and its backing track (<paramref name="beatPath"/>,
    /// null for none) are loaded by the audio loader, off the game thread; <see cref="SongReady"/> says when it is
    /// done, and until then the loading overlay shows. Headless (fixed frame steps) it waits instead, so that a run
    /// plays the same on every machine. When <paramref name="owner"/> goes, the song is left and its track let go
    /// (kept only as the one recent track, so the same song again starts at once).
    /// </summary>
    public void PrepareSong(SongTileData chart, string? beatPath, Component? owner) => PrepareSong(chart, beatPath, owner, 1f);

    /// <summary>The same for a song played at <paramref name="tempo"/> times its speed: its backing track is
    /// changed in tempo, its pitch kept, as it is loaded (and held apart from the track at its own speed).</summary>
    public void PrepareSong(SongTileData chart, string? beatPath, Component? owner, float tempo)
    {
        if (!Initialized) Init();
        LeaveSong();
        songOwner = owner;
        beat = null;
        var sourcePath = beatPath;
        if (beatPath == null && tracks.LetGoRecent()) trackMemoryToReturn = true;
        ReturnTrackMemory();
        if (beatPath != null && tempo != 1f) beatPath = StretchedTrackKey(beatPath, tempo);
        var prep = new SongPreparation(beatPath);
        // Headless the work is done here and now; the loader may take some of the keys meanwhile.
        var here = Host.Clock.FixedStep;
        if (instrument == 0 && piano != null)
        {
            var bank = piano;
            foreach (var key in SongKeys(chart))
            {
                if (bank.IsLoaded(key)) continue;
                if (here) bank.Get(key);
                else prep.Add(Loader, () => bank.Get(key));
            }
        }
        if (beatPath != null)
        {
            var resources = Host.Resources;
            AudioClip? Decode() => Stretched(resources.DecodeAudioClip(sourcePath!), tempo);
            if (tracks.TryFind(beatPath, out var held)) tracks.MakeCurrent(beatPath, held);
            else if (here) prep.SetBeat(Decode());
            else prep.AddBeat(Loader, Decode);
        }
        preparing = prep;
        if (prep.Done)
        {
            FinishPreparing();
            return;
        }
        if (ScreenManager.Instance is { } screens)
        {
            screens.ShowLoading(alpha: 0.5f, timeout: 0, onComplete: null, delay: 0f);
            loadingShown = true;
        }
    }

    /// <summary>
    /// A decoded track let go is tens of megabytes, and play allocates nothing, so no collection would come to
    /// free it and give the memory back to the system: one is made here, as the next song is being prepared
    /// behind the loading overlay, not when a song is left (the result screen would stutter).
    /// </summary>
    private void ReturnTrackMemory()
    {
        if (!trackMemoryToReturn) return;
        trackMemoryToReturn = false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Where a backing track changed to <paramref name="tempo"/> is held among the tracks.</summary>
    public static string StretchedTrackKey(string path, float tempo) =>
        path + "@" + tempo.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private static AudioClip? Stretched(AudioClip? clip, float tempo) =>
        clip == null || tempo == 1f ? clip : new AudioClip(clip.Name, TimeStretcher.Stretch(clip.Samples, tempo));

    /// <summary>Waits for the audio loader to finish everything it has (for tools and tests).</summary>
    public void WaitForLoading()
    {
        loader?.WaitIdle();
        if (preparing != null) FinishPreparing();
    }

    public void PlayBeat(float time) => PlayBeat(time, Host.Clock.Time);

    /// <summary>Starts the backing track at clip position <paramref name="time"/> (none when negative) with its
    /// onset at <paramref name="atGameTime"/>.</summary>
    public void PlayBeat(float time, double atGameTime)
    {
        if (!Initialized) Init();
        var source = beatAudioSource!;
        if (source.IsPlaying) source.Stop();
        source.Clip = beat;
        if (beat == null) return;
        if (time >= 0) source.Time = time;
        source.Play(atGameTime);
    }

    public void StopBeat() => beatAudioSource?.Stop();

    public void PauseBeat() => beatAudioSource?.Pause();

    public void ResumeBeat() => beatAudioSource?.UnPause();

    /// <summary>Ends synthesizer notes whose length has passed (never in the frame they started in); hands over a
    /// song that has become ready and lets go of one that was left.</summary>
    protected override void Update()
    {
        if (preparing is { Done: true }) FinishPreparing();
        if (songOwner is { IsDestroyed: true }) LeaveSong();
        var now = Host.Clock.Time;
        var frame = Host.Clock.FrameCount;
        for (var node = fluidNotes.First; node != null;)
        {
            var next = node.Next;
            var n = node.Value;
            if (n.StartFrame < frame && now - n.startTime >= n.length)
            {
                synth?.noteOff(n.chanel, n.key);
                if (n.chanel >= 0 && n.chanel < chanels.Count) chanels[n.chanel] = false;
                fluidNotes.Remove(node);
            }
            node = next;
        }
        synth?.Update();
    }

    protected override void OnApplicationQuit()
    {
        loader?.Dispose();
        synth?.destroy();
    }

    protected override void OnDestroy()
    {
        loader?.Dispose();
        base.OnDestroy();
    }

    private bool trackMemoryToReturn;

    private AudioLoader Loader => loader ??= new AudioLoader(e => Host.Logger.Error($"audio loading failed: {e}"));

    /// <summary>The keys a chart sounds on the piano: the accompaniment, then the tile track's.</summary>
    private static IEnumerable<int> SongKeys(SongTileData chart) =>
        chart.playTrack.notes.Concat(chart.tileTrack.notes).Select(n => n.key).Distinct();

    private void FinishPreparing()
    {
        var prep = preparing;
        if (prep == null) return;
        preparing = null;
        if (prep.BeatPath is { } path)
        {
            if (tracks.CurrentPath != path) tracks.MakeCurrent(path, prep.Beat);
            tracks.TryFind(path, out beat);
            if (beat == null) Host.Logger.Warning($"backing track \"{path}\" is missing; playing the notes instead");
        }
        if (loadingShown)
        {
            loadingShown = false;
            ScreenManager.Instance?.HideLoading();
        }
    }

    /// <summary>The song is over (its screen went): its track stops and is kept only as the recent one.</summary>
    private void LeaveSong()
    {
        if (songOwner == null && tracks.CurrentPath == null) return;
        songOwner = null;
        if (preparing != null) FinishPreparing();
        if (beatAudioSource is { } source && source.Clip != null && source.Clip == beat)
        {
            source.Stop();
            source.Clip = null;
        }
        beat = null;
        if (tracks.Leave()) trackMemoryToReturn = true;
    }

    private int NextChannel()
    {
        chanel = chanels.Count == 0 ? 0 : Random.Next(chanels.Count);
        fullChannel = true;
        for (var i = 0; i < chanels.Count; i++)
        {
            if (chanels[i]) continue;
            chanels[i] = true;
            fullChannel = false;
            return i;
        }
        if (chanels.Count < maxChannel)
        {
            chanels.Add(true);
            return chanels.Count - 1;
        }
        chanels[chanel] = true;
        return chanel;
    }

    /// <summary>The piano's keys load on the audio loader, those of the button melody first; a note whose key is
    /// not loaded yet loads it on the spot, and a song about to be played has its keys loaded first
    /// (<see cref="PrepareSong"/>).</summary>
    private void LoadPiano()
    {
        if (piano == null)
        {
            piano = new PianoSamples(Host.Resources, SampleCache(), Host.Logger);
            if (!piano.TakeDecoded())
            {
                var bank = piano;
                foreach (var key in PianoSamples.BackgroundOrder(ButtonMelody)) Loader.RunLater(() => bank.Get(key));
            }
        }
        audioClips = piano.Clips;
        missingKeys.Clear();
    }

    private PianoSampleCache? SampleCache()
    {
        try
        {
            return new PianoSampleCache(Host.DataFolder.SubFolder(PianoSampleCache.FolderName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Logger.Warning($"no piano sample cache ({e.Message}); samples are decoded at each start");
            return null;
        }
    }

    /// <summary>Null when the instrument's SoundFont is loaded and its program set; else the reason.</summary>
    private string? LoadSoundFont(Instrument entry)
    {
        if (synth == null || !synth.IsAvailable) return synth?.LastError ?? "no synthesizer";
        if (!DataFolder.IsSafeFileName(entry.id)) return $"\"{entry.id}\" is not a plain file name";
        var path = Host.DataFolder.PathFor(entry.id);
        if (!File.Exists(path)) return $"the SoundFont file {entry.id} is missing";
        if (!synth.init(entry.gain) || !synth.loadSF(path)) return synth.LastError;
        if (entry.preset < 0) return null;
        if (!synth.HasPreset(entry.preset)) return $"{entry.id} has no preset {entry.preset}";
        for (var ch = 0; ch < maxChannel; ch++) synth.programChange(ch, entry.preset);
        return null;
    }

    /// <summary>The synthesizer reads SoundFonts by path, so each is written once into the data folder; a file
    /// already there is never rewritten.</summary>
    private void CopySoundFonts()
    {
        foreach (var entry in instruments)
        {
            if (string.IsNullOrEmpty(entry.id)) continue;
            if (!DataFolder.IsSafeFileName(entry.id))
            {
                Host.Logger.Error($"instrument \"{entry.name}\": \"{entry.id}\" is not a plain file name");
                continue;
            }
            var path = Host.DataFolder.PathFor(entry.id);
            if (File.Exists(path)) continue;
            var bytes = Host.Resources.LoadBytes(SoundFontResourceFolder + entry.id);
            if (bytes == null) continue;
            // A copy that cannot be written is logged there; the instrument then says its file is missing.
            Host.DataFolder.Writes.WriteFile(path, bytes, WriteKind.Cache);
        }
    }
}
