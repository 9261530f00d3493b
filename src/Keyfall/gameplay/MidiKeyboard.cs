using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.Input.Midi;

namespace Keyfall.Gameplay;

/// <summary>
/// The MIDI keyboards the game hears. In the window the game opens the system's MIDI input at start (the ALSA
/// sequencer, else the raw MIDI nodes) unless the settings say none, and follows keyboards plugged in and out;
/// <c>--midi-in</c> adds a stream of its own, always heard. Of the system's keyboards it hears the chosen port,
/// or with the automatic choice the first one that sends a note, until that one goes away. A chosen port that
/// is not there at start is a quiet line in the log; it is heard as soon as it is plugged in. A keyboard that
/// goes away while the game screen is open is told in a toast, and the run goes on.
///
/// Once attached it reads each frame's input events before the components update, so a run sees a keyboard's
/// first note already heard. Without an attached input (a host of tests with injected events) every MIDI event
/// counts as heard.
/// </summary>
public sealed class MidiKeyboard : IEngineSystem
{
    public const string DisconnectedToast = "Your MIDI keyboard was disconnected";

    private readonly EngineHost host;
    private readonly List<Device?> devices = new();
    private readonly List<MidiReader> explicitReaders = new();
    private readonly bool[] held = new bool[128];
    private MidiInput? input;
    private MidiReader? system;
    private bool systemWanted;
    private bool added;
    private int latched;

    public MidiKeyboard(EngineHost host)
    {
        this.host = host;
        OpenSystem = () =>
        {
            var reader = MidiDevices.OpenSystem(out var why);
            if (why != null) host.Logger.Info($"MIDI input: {why}; reading the raw MIDI nodes");
            return reader;
        };
    }

    /// <summary>The keyboards of the current host.</summary>
    public static MidiKeyboard? Instance => HostServices.Get<MidiKeyboard>();

    /// <summary>Opens the system's MIDI input; tests point it at a folder of their own nodes.</summary>
    public Func<MidiReader> OpenSystem { get; set; }

    /// <summary>Lists the system's MIDI inputs (for the settings and the check at start).</summary>
    public Func<MidiDeviceList> FindPorts { get; set; } = () => MidiDevices.Find();

    public bool Attached => input != null;

    /// <summary>The system's input is open (the settings do not say none).</summary>
    public bool SystemOpen => system != null;

    public MidiInputChoice Choice { get; private set; } = MidiSettings.DefaultInput;

    /// <summary>The chosen port's name (for <see cref="MidiInputChoice.Port"/>).</summary>
    public string Port { get; private set; } = "";

    /// <summary>The chosen port was not there when the game started.</summary>
    public bool MissingAtStart { get; private set; }

    /// <summary>The last key that went down on a keyboard heard (−1 before any), its velocity and its device.</summary>
    public int LastKey { get; private set; } = -1;

    public int LastVelocity { get; private set; }
    public int LastDevice { get; private set; }

    /// <summary>Counts the keys that went down on keyboards heard, so a reader can tell a new one came.</summary>
    public long KeysDown { get; private set; }

    /// <summary>Raised after a frame in which a keyboard appeared or went away.</summary>
    public event Action? DevicesChanged;

    /// <summary>
    /// Listens through <paramref name="midi"/>: the readers it already has are streams asked for by name and
    /// always heard; with <paramref name="openSystem"/> the system's keyboards are opened as the settings say.
    /// </summary>
    public void Attach(MidiInput midi, bool openSystem)
    {
        if (input == midi) return;
        input = midi;
        explicitReaders.Clear();
        explicitReaders.AddRange(midi.Readers);
        systemWanted = openSystem;
        if (!added)
        {
            host.AddSystem(this);
            added = true;
        }
        Reconfigure();
        if (!openSystem || Choice != MidiInputChoice.Port || Port.Length == 0) return;
        var found = FindPorts();
        foreach (var p in found.Ports)
            if (NameMatches(p.Name, Port)) return;
        MissingAtStart = true;
        host.Logger.Info($"MIDI input: the chosen keyboard \"{Port}\" is not connected; it is heard once it is plugged in");
    }

    /// <summary>Takes the choice of keyboard from the settings, opening or closing the system's input as it asks.</summary>
    public void Reconfigure()
    {
        var choice = MidiSettings.Input(host.Settings);
        var port = MidiSettings.Port(host.Settings);
        if (choice != Choice || port != Port) latched = 0;
        if (port != Port) MissingAtStart = false;
        Choice = choice;
        Port = port;
        Array.Clear(held);
        if (input == null || !systemWanted) return;
        if (Choice == MidiInputChoice.None && system != null)
        {
            input.Remove(system);
            system = null;
        }
        else if (Choice != MidiInputChoice.None && system == null)
        {
            system = OpenSystem();
            input.Add(system);
        }
    }

    /// <summary>Whether the events of MIDI device <paramref name="device"/> count.</summary>
    public bool Accepts(int device)
    {
        if (input == null) return true;
        var d = Find(device);
        if (d == null || d.Explicit) return true;
        return Choice switch
        {
            MidiInputChoice.Automatic => latched == 0 || latched == device,
            MidiInputChoice.Port => NameMatches(d.Name, Port),
            _ => false,
        };
    }

    /// <summary>A keyboard that counts is connected now.</summary>
    public bool Listening
    {
        get
        {
            for (var id = 1; id <= devices.Count; id++)
                if (devices[id - 1] is { Connected: true } && Accepts(id)) return true;
            return false;
        }
    }

    /// <summary>Names of the keyboards that count and are connected now (for the settings).</summary>
    public List<string> Heard()
    {
        var names = new List<string>();
        for (var id = 1; id <= devices.Count; id++)
            if (devices[id - 1] is { Connected: true } d && Accepts(id)) names.Add(d.Name);
        return names;
    }

    /// <summary>The automatic choice has settled on a keyboard: its name, else null.</summary>
    public string? AutomaticKeyboard => latched > 0 ? Find(latched)?.Name : null;

    /// <summary>A key is held on a keyboard that counts.</summary>
    public bool IsHeld(int key) => (uint)key < held.Length && held[key];

    /// <summary>
    /// Whether a device's name (as its reader announced it: "Keystation 49 (20:0)", "Keystation (/dev/snd/midiC1D0)")
    /// is the port the settings chose (as the device list names it: "Keystation 49", "Keystation", "midiC1D0").
    /// </summary>
    public static bool NameMatches(string deviceName, string chosen) =>
        chosen.Length > 0 && (deviceName == chosen || deviceName.StartsWith(chosen + " (", StringComparison.Ordinal)
            || Path.GetFileName(deviceName) == chosen);

    void IEngineSystem.EarlyUpdate(EngineHost h)
    {
        var changed = false;
        var events = h.Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.MidiDeviceConnected:
                    Remember(e.Id, e.Text ?? "");
                    changed = true;
                    break;
                case InputEventKind.MidiDeviceDisconnected:
                    changed = true;
                    if (Find(e.Id) is not { } gone) break;
                    var counted = Accepts(e.Id);
                    gone.Connected = false;
                    if (latched == e.Id) latched = 0;
                    if (counted && Game.Instance != null) GameManager.Toast(DisconnectedToast);
                    break;
                case InputEventKind.MidiNoteOn:
                    if (Choice == MidiInputChoice.Automatic && latched == 0 && Find(e.Id) is { Connected: true, Explicit: false }) latched = e.Id;
                    if (!Accepts(e.Id)) break;
                    held[e.Midi.Key & 127] = true;
                    LastKey = e.Midi.Key;
                    LastVelocity = e.Midi.Velocity;
                    LastDevice = e.Id;
                    KeysDown++;
                    break;
                case InputEventKind.MidiNoteOff:
                    held[e.Midi.Key & 127] = false;
                    break;
            }
        }
        if (changed) DevicesChanged?.Invoke();
    }

    private void Remember(int id, string name)
    {
        if (id < 1) return;
        while (devices.Count < id) devices.Add(null);
        var reader = input?.ReaderOf(id);
        var d = devices[id - 1] ??= new Device();
        d.Name = name;
        d.Connected = true;
        d.Explicit = reader != null && explicitReaders.Contains(reader);
    }

    private Device? Find(int id) => id >= 1 && id <= devices.Count ? devices[id - 1] : null;

    private sealed class Device
    {
        public string Name = "";
        public bool Connected;
        public bool Explicit;
    }
}
