using Keyfall.Gameplay;

namespace Keyfall.Cli;

/// <summary>
/// Joins the session's MIDI input to the game's keyboards: a stream of --midi-in is always heard; in the window
/// the system's keyboards are opened as the settings choose, and followed as they are plugged in and out.
/// </summary>
internal static class SessionMidi
{
    public static void Connect(WindowRun.Session session)
    {
        if (session.Midi is { } midi) MidiKeyboard.Instance?.Attach(midi, openSystem: session.Window != null);
    }
}
