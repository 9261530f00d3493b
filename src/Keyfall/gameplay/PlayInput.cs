namespace Keyfall.Gameplay;

/// <summary>
/// What a run was played with, for its report: automatic play, a MIDI keyboard (when one of its notes came; with
/// the keyboards heard, the mode, and in piano mode the wrong notes), or the computer's keyboard and mouse.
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
        var midi = game?.Midi;
        if (autoPlay != AutoPlayMode.None) return new PlayInput(AutoPlay, devices, null, null);
        if (midi is not { Used: true }) return new PlayInput(KeyboardAndMouse, devices, null, null);
        return new PlayInput(Midi, devices, midi.Mode, midi.Mode == MidiPlayMode.Piano ? midi.WrongNotes : null);
    }

    /// <summary>The mode as the report writes it ("piano", "lanes").</summary>
    public string? ModeName => MidiMode switch { MidiPlayMode.Piano => "piano", MidiPlayMode.Lanes => "lanes", _ => null };
}
