using System.Diagnostics;
using Keyfall.Engine.Input;
using Keyfall.Engine.Input.Midi;
using Keyfall.Engine.Tests.Input.Midi;
using Keyfall.Gameplay;
using Keyfall.UI;
using Keyfall.UI.Settings;

namespace Keyfall.Tests.Screens;

/// <summary>
/// The settings' MIDI keyboard and gamepad sections, on the game's screens, with the system's MIDI input read
/// from a folder of FIFOs standing in for raw MIDI nodes.
/// </summary>
public sealed class MidiSettingsTests : IDisposable
{
    private readonly TestFifo nodes = new("unused.fifo");
    private readonly ScreensTestHost t = new();
    private readonly MidiInput midi;
    private readonly MidiKeyboard keyboard;

    public MidiSettingsTests()
    {
        midi = new MidiInput(t.Host.Clock, logger: t.Host.Logger);
        t.Host.InputSource = midi;
        keyboard = MidiKeyboard.Instance!;
        keyboard.OpenSystem = () => MidiStreamReader.ForRawNodes(nodes.Folder);
        keyboard.FindPorts = () => MidiDevices.Find(nodes.Folder);
    }

    public void Dispose()
    {
        midi.Dispose();
        t.Dispose();
        nodes.Dispose();
    }

    private MidiSettingsSection Open(bool openSystem = true)
    {
        keyboard.Attach(midi, openSystem);
        t.OpenHome().OnSettingsClicked();
        t.Settle();
        return t.View<SettingsPopup>(ViewNames.Settings).panel.Midi;
    }

    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail($"{what} did not happen");
            Thread.Sleep(1);
            t.Host.Step();
        }
    }

    private void Note(bool on, int key, int velocity = 100)
    {
        var m = on ? MidiMessage.NoteOn(0, key, velocity) : MidiMessage.NoteOff(0, key);
        t.Host.Input.Inject(InputEvent.FromMidi(t.Host.Clock.RealTime, m)!.Value);
        t.Host.RunFrames(1);
    }

    [Fact]
    public void The_keyboard_is_chosen_from_none_automatic_and_the_ports_found_and_the_choice_is_heard_at_once()
    {
        TestFifo.Make(Path.Combine(nodes.Folder, "midiC1D0"));
        var section = Open();
        Assert.Equal([(MidiInputChoice.None, ""), (MidiInputChoice.Automatic, "")], section.Inputs.Take(2));
        Assert.Contains((MidiInputChoice.Port, "midiC1D0"), section.Inputs);
        Assert.Equal("Automatic", section.InputStepper.ValueText.Text);
        StepUntil(() => section.Status.Text == "Play a note on the keyboard you want to use", "the keyboard asked to play");

        while (section.InputStepper.ValueText.Text != "midiC1D0") section.InputStepper.Up.Click();
        Assert.Equal((MidiInputChoice.Port, "midiC1D0"), (MidiSettings.Input(t.Host.Settings), MidiSettings.Port(t.Host.Settings)));
        Assert.Equal(MidiInputChoice.Port, keyboard.Choice);
        Assert.Equal("Listening to midiC1D0", section.Status.Text);

        while (section.InputStepper.Down.Interactable) section.InputStepper.Down.Click();
        Assert.Equal(MidiInputChoice.None, MidiSettings.Input(t.Host.Settings));
        Assert.False(keyboard.SystemOpen);
        Assert.Equal("No MIDI keyboard is used", section.Status.Text);
    }

    [Fact]
    public void A_chosen_keyboard_that_is_not_there_is_noted_in_red_and_still_offered_and_no_keyboard_at_all_says_why()
    {
        MidiSettings.SetInput(t.Host.Settings, MidiInputChoice.Port, "Keystation 49");
        var section = Open();
        Assert.Contains((MidiInputChoice.Port, "Keystation 49"), section.Inputs);
        Assert.Equal("Keystation 49", section.InputStepper.ValueText.Text);
        Assert.Equal("Keystation 49 is not connected: plug it in to play", section.Status.Text);
        Assert.Equal(Keyfall.Engine.Rendering.Color.FromRgb(0xF87171), section.Status.Color);

        section.InputStepper.Down.Click();
        Assert.Equal("Automatic", section.InputStepper.ValueText.Text);
        Assert.Equal("No MIDI keyboard found", section.Status.Text);
        if (!File.Exists("/dev/snd/seq")) Assert.Contains($"no raw MIDI nodes in {nodes.Folder}", section.Detail.Text);
    }

    [Fact]
    public void The_test_strip_lights_the_keys_being_played_and_names_the_last_one()
    {
        var section = Open(openSystem: false);
        Note(true, 64, 90);
        Assert.True(section.Strip.ShowsLit(64));
        Assert.False(section.Strip.ShowsLit(65));
        Assert.Equal("E4, velocity 90", section.LastKey.Text);
        // A key below the strip lights its lowest key, so no note played goes unseen.
        Note(true, 21, 40);
        Assert.True(section.Strip.ShowsLit(KeyboardStrip.FirstKey));
        Assert.Equal("A0, velocity 40", section.LastKey.Text);
        Note(false, 64);
        Note(false, 21);
        Assert.False(section.Strip.ShowsLit(64) || section.Strip.ShowsLit(KeyboardStrip.FirstKey));
    }

    [Fact]
    public void A_lane_key_takes_the_next_key_played_refuses_one_in_use_and_escape_stops_it_waiting()
    {
        var section = Open(openSystem: false);
        Assert.Equal(["C4", "D4", "E4", "F4"], section.LaneButtons.Select(b => b.Text));
        var lane1 = section.LaneButtons[1];
        lane1.Click();
        Assert.True(lane1.Waiting);
        Assert.Equal("Play a key on your keyboard...", section.LaneHint.Text);
        Note(true, 67);
        Assert.False(lane1.Waiting);
        Assert.Equal(67, MidiSettings.LaneKeys(t.Host.Settings)[1]);
        Assert.Equal("G4", lane1.Text);

        section.LaneButtons[2].Click();
        Note(true, 60);
        Assert.Equal(64, MidiSettings.LaneKeys(t.Host.Settings)[2]);
        Assert.Equal("That key already plays another lane", section.LaneHint.Text);

        section.LaneButtons[3].Click();
        t.Press(Key.Escape);
        t.Settle();
        Assert.False(section.LaneButtons[3].Waiting);
        Assert.True(t.Screens.IsOpen(ViewNames.Settings));
        ((Keyfall.Engine.UI.Button)section.Group.Find("midiResetKeysButton")!).Click();
        Assert.Equal(MidiSettings.DefaultLaneKeys, MidiSettings.LaneKeys(t.Host.Settings));
    }

    [Fact]
    public void The_mode_the_exact_key_and_the_note_names_are_stored_at_once()
    {
        var section = Open(openSystem: false);
        Assert.Equal("Piano", section.ModeStepper.ValueText.Text);
        Assert.Equal("C D E", section.NoteNamesStepper.ValueText.Text);
        section.ModeStepper.Down.Click();
        Assert.Equal(MidiPlayMode.Lanes, MidiSettings.Mode(t.Host.Settings));
        Assert.False(section.ExactKeyToggle.Interactable);
        Assert.Equal("Four keys play the four lanes, like the lane keys", section.ModeHint.Text);
        section.ModeStepper.Up.Click();
        Assert.Equal(MidiPlayMode.Piano, MidiSettings.Mode(t.Host.Settings));
        section.ExactKeyToggle.IsOn = true;
        Assert.True(MidiSettings.ExactKey(t.Host.Settings));
        section.NoteNamesStepper.Up.Click();
        Assert.Equal(NoteNameStyle.Solfege, MidiSettings.NoteNames(t.Host.Settings, "English"));
        Assert.Equal("Do Re Mi", section.NoteNamesStepper.ValueText.Text);
        Assert.Equal("Do4", section.LaneButtons[0].Text);
    }

    [Fact]
    public void The_gamepad_section_stores_the_layout_and_its_picture_shows_the_lanes_and_the_buttons_held()
    {
        Open(openSystem: false);
        var section = t.View<SettingsPopup>(ViewNames.Settings).panel.Gamepad;
        Assert.Equal("Face buttons", section.LayoutStepper.ValueText.Text);
        section.LayoutStepper.Up.Click();
        Assert.Equal(GamepadLayout.BothThumbs, GamepadLanes.Layout(t.Host.Settings));
        Assert.Equal(GamepadLayout.BothThumbs, section.Picture.ButtonLayout);
        Assert.Equal("Both thumbs", section.LayoutStepper.ValueText.Text);
        t.Host.Input.Inject(InputEvent.ButtonPress(t.Host.Clock.RealTime, GamepadButton.DPadRight, pad: 1));
        t.Host.RunFrames(1);
        Assert.True(section.Picture.IsHeld(GamepadButton.DPadRight));
        Assert.False(section.Picture.IsHeld(GamepadButton.West));
    }
}
