namespace Keyfall.Gameplay;

/// <summary>
/// What a run was played with, for its report: automatic play, else a MIDI keyboard when one of its notes came,
/// else the computer's keyboard and mouse; with the MIDI keyboards heard, and once a MIDI note came the mode and in
/// piano mode the wrong notes.
/// </summary>
public sealed record PlayInput(string Source, IReadOnlyList<string> MidiDevices, MidiPlayMode? MidiMode, int? WrongNotes)
{
    public const string AutoPlay = "autoplay";
    public const string Midi = "midi";
    public const string KeyboardAndMouse = "keyboard and mouse";

    /// <summary>What <paramref name="game"/> was played with as it stands now.</summary>
    public static PlayInput Of(Game? game, AutoPlayMode autoPlay, MidiKeyboard? keyboard)
    {
        var devices = keyboard is { Attached: true } ? keyboard.Heard() : [];
        var midi = game?.Midi is { Used: true } used ? used : null;
        var source = autoPlay != AutoPlayMode.None ? AutoPlay : midi != null ? Midi : KeyboardAndMouse;
        return new PlayInput(source, devices, midi?.Mode, midi is { Mode: MidiPlayMode.Piano } ? midi.WrongNotes : null);
    }

    /// <summary>The mode as the report writes it ("piano", "lanes").</summary>
    public string? ModeName => MidiMode switch { MidiPlayMode.Piano => "piano", MidiPlayMode.Lanes => "lanes", _ => null };
}
