using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input.Midi;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.UI.L10n;

namespace Keyfall.UI.Settings;

/// <summary>
/// The settings' block for a MIDI keyboard, top to bottom: the keyboard heard (none, automatic, each port the
/// system offers, and the chosen one while it is unplugged) and what is heard now, or why nothing is; what its keys
/// do (four lanes or piano) with piano mode's exact-key option and note names; a "test your keyboard" strip that
/// lights the keys being played; and the four keys of the lanes mode, rebound by playing a key. Every change is
/// stored at once and reaches the keyboards at once.
/// </summary>
public sealed class MidiSettingsSection
{
    private static readonly Color Dim = Color.FromRgb(0xA3A8C8);
    private static readonly Color Good = Color.FromRgb(0x34D399);
    private static readonly Color Bad = Color.FromRgb(0xF87171);
    private static readonly Color Asking = Color.FromRgb(0xB79CFF);

    private readonly Func<EngineHost> app;
    private readonly List<int> inputIndices = [0, 1];
    private readonly List<(MidiInputChoice Choice, string Port)> inputs = [(MidiInputChoice.None, ""), (MidiInputChoice.Automatic, "")];
    private MidiKeyboard? watched;
    private MidiDeviceList? lastFound;
    private string? findProblem;
    private bool devicesChanged;
    private long keysSeen = -1;
    private string laneHintKey = TextKeys.SettingsMidiLaneKeysHint;
    private string[] noteNames = NoteNames.Localized(NoteNameStyle.Letters, null);

    public MidiSettingsSection(Func<EngineHost> app) => this.app = app;

    public SettingsGroup Group { get; private set; } = null!;
    public Stepper InputStepper { get; private set; } = null!;
    public Label Status { get; private set; } = null!;
    public Label Detail { get; private set; } = null!;
    public Stepper ModeStepper { get; private set; } = null!;
    public Label ModeHint { get; private set; } = null!;
    public Toggle ExactKeyToggle { get; private set; } = null!;
    public Stepper NoteNamesStepper { get; private set; } = null!;
    public KeyboardStrip Strip { get; private set; } = null!;
    public Label LastKey { get; private set; } = null!;
    public MidiKeyButton[] LaneButtons { get; } = new MidiKeyButton[LaneKeys.LaneCount];
    public Label LaneHint { get; private set; } = null!;
    private Button resetButton = null!;

    /// <summary>The choices the keyboard stepper offers now, in order.</summary>
    public IReadOnlyList<(MidiInputChoice Choice, string Port)> Inputs => inputs;

    private MidiKeyboard? Keyboard => Core.HostServices.Find<MidiKeyboard>();

    public SettingsGroup Build(Widget parent)
    {
        var g = Group = parent.Add(new SettingsGroup("midi"));
        Text(g.Title, TextKeys.SettingsMidi);

        Text(g.AddLabelledRow("midiInput", out var input, 300), TextKeys.SettingsMidiInput);
        InputStepper = input.Add(new Stepper(inputIndices, i => InputName(i)) { Name = "midiInputStepper" });
        InputStepper.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(520, 84));
        InputStepper.Changed += OnInputChosen;
        Status = SmallRow(g, "midiStatus", 30);
        Detail = g.AddRow("midiDetail", 76).Add(new Label("", 24) { Name = "midiDetail", Wrap = true, VerticalAlign = VerticalAlign.Top, Color = Dim });
        Detail.Stretch();

        Text(g.AddLabelledRow("midiMode", out var mode, 300), TextKeys.SettingsMidiMode);
        ModeStepper = mode.Add(new Stepper([(int)MidiPlayMode.Lanes, (int)MidiPlayMode.Piano], ModeName) { Name = "midiModeStepper" });
        ModeStepper.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(520, 84));
        ModeStepper.Changed += m =>
        {
            MidiSettings.SetMode(app().Settings, (MidiPlayMode)m);
            ShowMode();
        };
        ModeHint = SmallRow(g, "midiModeHint", 26);

        Text(g.AddLabelledRow("midiExactKey", out var exact, 640), TextKeys.SettingsMidiExactKey);
        ExactKeyToggle = exact.Add(new Toggle(false) { Name = "midiExactKeyToggle" });
        ExactKeyToggle.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(128, 68));
        ExactKeyToggle.ValueChanged += on => MidiSettings.SetExactKey(app().Settings, on);

        Text(g.AddLabelledRow("noteNames", out var names, 380), TextKeys.SettingsNoteNames);
        NoteNamesStepper = names.Add(new Stepper([(int)NoteNameStyle.Letters, (int)NoteNameStyle.Solfege], StyleExample) { Name = "noteNamesStepper" });
        NoteNamesStepper.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(440, 84));
        NoteNamesStepper.Changed += style =>
        {
            MidiSettings.SetNoteNames(app().Settings, (NoteNameStyle)style);
            ShowNoteNames();
        };

        Text(g.AddLabelledRow("midiTest", out var test, 440), TextKeys.SettingsMidiTest);
        LastKey = test.Add(new Label("", 30) { Name = "midiLastKey", Align = HorizontalAlign.Right, VerticalAlign = VerticalAlign.Middle, Wrap = false, AutoSize = true, MinFontSize = 18, Color = Dim });
        LastKey.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(390, 84));
        Strip = g.AddRow("midiStrip", 150).Add(new KeyboardStrip { IsLit = k => Keyboard?.IsHeld(k) == true });
        Strip.Stretch(0, 8, 0, 14);
        Strip.Updated += Watch;
        Text(SmallRow(g, "midiTestHint", 26), TextKeys.SettingsMidiTestHint);

        Text(g.AddLabelledRow("midiLaneKeysTitle", out var title, 440), TextKeys.SettingsMidiLaneKeys);
        resetButton = title.Add(new Button("", ResetLaneKeys) { Name = "midiResetKeysButton", Outlined = true, Color = Dim, Shadow = false });
        resetButton.Anchored(Anchors.MiddleRight, Vector2.Zero, new Vector2(380, 80));
        resetButton.Label.FontSize = 30;
        var keys = g.AddRow("midiLaneKeys", 170);
        const float cap = 180, spacing = 38;
        for (var lane = 0; lane < LaneButtons.Length; lane++)
        {
            var button = keys.Add(new MidiKeyButton(lane) { Name = "midiLaneKey" + lane, Format = KeyName });
            button.At(lane * (cap + spacing), 4, cap, 118);
            button.KeyChosen += OnLaneKeyChosen;
            button.WaitingChanged += OnLaneKeyWaiting;
            LaneButtons[lane] = button;
            var name = keys.Add(new Label("", 26) { Name = "midiLaneName" + lane, Align = HorizontalAlign.Center, Wrap = false, Color = Dim, AutoSize = true, MinFontSize = 16 });
            name.At(lane * (cap + spacing), 128, cap, 38);
            name.SetTextKey(TextKeys.SettingsLane, lane + 1);
        }
        LaneHint = SmallRow(g, "midiLaneHint", 28);
        resetButton.TextKey = TextKeys.SettingsButtonResetKeys;
        ShowHint(laneHintKey);
        return g;
    }

    /// <summary>Fills every control from the settings and the keyboards as they are now.</summary>
    public void UpdateUI()
    {
        var host = app();
        var settings = host.Settings;
        Subscribe();
        ShowInputs();
        ShowStatus();
        ModeStepper.SetValueWithoutNotify((int)MidiSettings.Mode(settings));
        ShowMode();
        ExactKeyToggle.SetIsOnWithoutNotify(MidiSettings.ExactKey(settings));
        NoteNamesStepper.SetValueWithoutNotify((int)MidiSettings.NoteNames(settings, NoteNames.PlayerLanguage(host)?.LanguageName ?? "English"));
        ShowNoteNames();
    }

    /// <summary>Takes the texts of the player's language (the labels relabel themselves; the steppers and note names do not).</summary>
    public void ApplyTexts()
    {
        InputStepper.Refresh();
        ModeStepper.Refresh();
        if (Group.Context == null) return;
        ShowNoteNames();
    }

    /// <summary>Stops a lane key waiting for its key; true if one was.</summary>
    public bool CancelKeyWait()
    {
        var any = false;
        foreach (var b in LaneButtons)
        {
            any |= b.Waiting;
            b.StopWaiting();
        }
        return any;
    }

    // ----- the keyboard heard -----

    private void Subscribe()
    {
        var keyboard = Keyboard;
        if (keyboard == watched) return;
        if (watched != null) watched.DevicesChanged -= OnDevicesChanged;
        watched = keyboard;
        if (keyboard != null) keyboard.DevicesChanged += OnDevicesChanged;
    }

    private void OnDevicesChanged() => devicesChanged = true;

    /// <summary>Every frame the section is shown: a keyboard plugged in or out, or a first note, shows at once.</summary>
    private void Watch()
    {
        var keyboard = Keyboard;
        if (devicesChanged)
        {
            devicesChanged = false;
            ShowInputs();
            ShowStatus();
        }
        if (keyboard == null || keyboard.KeysDown == keysSeen) return;
        keysSeen = keyboard.KeysDown;
        if (keyboard.LastKey >= 0) LastKey.SetTextKey(TextKeys.SettingsMidiLastKey, KeyName(keyboard.LastKey), keyboard.LastVelocity);
        ShowStatus();
    }

    /// <summary>None, automatic, then each usable port the system lists, and the chosen port when it is not there.</summary>
    private void ShowInputs()
    {
        var settings = app().Settings;
        var choice = MidiSettings.Input(settings);
        var port = MidiSettings.Port(settings);
        inputs.RemoveRange(2, inputs.Count - 2);
        MidiDeviceList? found = null;
        findProblem = null;
        try
        {
            found = Keyboard?.FindPorts();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A device folder that cannot be looked at: the section says so where it says why nothing is heard.
            findProblem = e.Message;
        }
        foreach (var p in found?.Ports ?? [])
            if (p.Usable && !inputs.Exists(i => i.Port == p.Name)) inputs.Add((MidiInputChoice.Port, p.Name));
        if (port.Length > 0 && !inputs.Exists(i => i.Port == port)) inputs.Add((MidiInputChoice.Port, port));
        inputIndices.Clear();
        for (var i = 0; i < inputs.Count; i++) inputIndices.Add(i);
        var current = choice == MidiInputChoice.Port ? inputs.FindIndex(i => i.Port == port) : (int)choice;
        InputStepper.SetValueWithoutNotify(Math.Max(0, current));
        lastFound = found;
    }

    private void OnInputChosen(int index)
    {
        var (choice, port) = inputs[index];
        MidiSettings.SetInput(app().Settings, choice, port);
        Keyboard?.Reconfigure();
        ShowStatus();
    }

    private string InputName(int index)
    {
        if (index < 0 || index >= inputs.Count) return "";
        var (choice, port) = inputs[index];
        return choice switch
        {
            MidiInputChoice.None => UiText.Get(TextKeys.SettingsMidiNone),
            MidiInputChoice.Automatic => UiText.Get(TextKeys.SettingsMidiAutomatic),
            _ => port,
        };
    }

    /// <summary>What is heard now: off, the keyboard listened to, one to play on, the chosen one missing, or nothing and why.</summary>
    private void ShowStatus()
    {
        var settings = app().Settings;
        var choice = MidiSettings.Input(settings);
        var port = MidiSettings.Port(settings);
        var keyboard = Keyboard;
        var heard = keyboard is { Attached: true } ? keyboard.Heard() : [];
        Detail.Text = "";
        switch (choice)
        {
            case MidiInputChoice.None:
                Show(Dim, TextKeys.SettingsMidiOff);
                return;
            case MidiInputChoice.Port when heard.Exists(n => MidiKeyboard.NameMatches(n, port)):
                Show(Good, TextKeys.SettingsMidiListening, port);
                return;
            case MidiInputChoice.Port:
                Show(Bad, TextKeys.SettingsMidiNotConnected, port);
                return;
        }
        if (keyboard?.AutomaticKeyboard is { } chosen) Show(Good, TextKeys.SettingsMidiListening, chosen);
        else if (heard.Count > 0) Show(Asking, TextKeys.SettingsMidiPlayToChoose);
        else
        {
            Show(Bad, TextKeys.SettingsMidiNoneFound);
            // The system's own words, as the log and keyfall midi-devices have them.
            if ((findProblem ?? lastFound?.WhyNone()) is { } why) Detail.SetTextKey(TextKeys.SettingsMidiSystemSays, why);
        }
    }

    private void Show(Color color, string key, params object?[] args)
    {
        Status.SetTextKey(key, args);
        Status.Color = color;
    }

    // ----- mode, note names -----

    private void ShowMode()
    {
        var piano = (MidiPlayMode)ModeStepper.Value == MidiPlayMode.Piano;
        ModeHint.TextKey = piano ? TextKeys.SettingsMidiModeHintPiano : TextKeys.SettingsMidiModeHintLanes;
        ExactKeyToggle.Interactable = piano;
        NoteNamesStepper.Interactable = piano;
    }

    private void ShowNoteNames()
    {
        var host = app();
        noteNames = NoteNames.Localized((NoteNameStyle)NoteNamesStepper.Value, NoteNames.PlayerLanguage(host));
        NoteNamesStepper.Refresh();
        ShowLaneKeys();
    }

    private static string ModeName(int mode) =>
        UiText.Get((MidiPlayMode)mode == MidiPlayMode.Piano ? TextKeys.SettingsMidiModePiano : TextKeys.SettingsMidiModeLanes);

    /// <summary>The first three notes in a style, as the player's language writes them ("Do Ré Mi").</summary>
    private string StyleExample(int style)
    {
        var names = NoteNames.Localized((NoteNameStyle)style, EngineHost.TryCurrent is { } host ? NoteNames.PlayerLanguage(host) : null);
        return UiText.Format(TextKeys.SettingsNoteNamesExample, names[0], names[2], names[4]);
    }

    /// <summary>A key as the player's note names write it, with its octave ("C4", "Do4").</summary>
    private string KeyName(int key) => UiText.Format(TextKeys.NoteWithOctave, noteNames[NoteNames.PitchClass(key)], NoteNames.Octave(key));

    // ----- lane keys -----

    private void ShowLaneKeys()
    {
        var keys = MidiSettings.LaneKeys(app().Settings);
        for (var lane = 0; lane < LaneButtons.Length; lane++) LaneButtons[lane].Key = keys[lane];
    }

    private void OnLaneKeyChosen(MidiKeyButton button, int key)
    {
        var settings = app().Settings;
        if (key == MidiSettings.LaneKeys(settings)[button.Lane])
        {
            ShowHint(TextKeys.SettingsMidiLaneKeysHint);
            return;
        }
        if (!MidiSettings.BindLaneKey(settings, button.Lane, key))
        {
            ShowHint(TextKeys.SettingsMidiKeyInUse);
            return;
        }
        ShowLaneKeys();
        ShowHint(TextKeys.SettingsMidiLaneKeysHint);
    }

    private void OnLaneKeyWaiting(MidiKeyButton button)
    {
        if (button.Waiting)
        {
            foreach (var other in LaneButtons)
                if (other != button) other.StopWaiting();
            ShowHint(TextKeys.SettingsMidiPlayKey);
        }
        else if (laneHintKey == TextKeys.SettingsMidiPlayKey)
        {
            ShowHint(TextKeys.SettingsMidiLaneKeysHint);
        }
    }

    private void ResetLaneKeys()
    {
        CancelKeyWait();
        MidiSettings.ResetLaneKeys(app().Settings);
        ShowLaneKeys();
        ShowHint(TextKeys.SettingsMidiLaneKeysHint);
    }

    private void ShowHint(string key)
    {
        laneHintKey = key;
        LaneHint.TextKey = key;
        LaneHint.Color = key == TextKeys.SettingsMidiKeyInUse ? Bad : key == TextKeys.SettingsMidiPlayKey ? Asking : Dim;
    }

    // ----- building -----

    private static Label Text(Label label, string key)
    {
        label.TextKey = key;
        return label;
    }

    private static Label SmallRow(SettingsGroup g, string name, float size)
    {
        var label = g.AddRow(name, size * 2f).Add(new Label("", size) { Name = name, Wrap = false, AutoSize = true, MinFontSize = 16, VerticalAlign = VerticalAlign.Middle, Color = Dim });
        label.Stretch();
        return label;
    }
}
