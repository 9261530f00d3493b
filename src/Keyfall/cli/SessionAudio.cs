using Keyfall.Engine.Audio;

namespace Keyfall.Cli;

/// <summary>
/// Plays the game's mixer through the run's output: with a sound device the audio system is attached through
/// the output slot, so the device drives the stream; headless (or with no device) the game loop renders it in
/// lockstep. --audio-out records that stream; a file that cannot be written stops the run with one line (exit 2).
/// </summary>
internal static class SessionAudio
{
    public static AudioSystem Connect(WindowRun.Session session)
    {
        var host = session.Host;
        var audio = host.GetSystem<AudioSystem>();
        if (session.Audio.IsDevice)
        {
            // Something may have made the audio system already (the song player): it then gets the device.
            if (audio == null) audio = AudioSystem.Install(host, new SlotOutput(session));
            else if (audio.Output == null) audio.Attach(new SlotOutput(session));
        }
        audio ??= AudioSystem.For(host);
        // A recording asked for and impossible from the start ends the run before it begins.
        if (session.AudioOutPath is { } path && audio.RecordTo(path) is { } failure)
        {
            Console.Error.WriteLine(failure);
            session.Quit(WindowRun.Refused);
        }
        return audio;
    }

    /// <summary>Hands the audio system's stream to the device output the run opened.</summary>
    private sealed class SlotOutput(WindowRun.Session session) : IAudioOutput
    {
        public int SampleRate => session.Audio.SampleRate;
        public long FramesConsumed => session.Audio.FramesConsumed;
        public double LatencySeconds => session.Audio.LatencySeconds;
        public bool IsDevice => session.Audio.IsDevice;

        public void Start(IAudioSource source) => session.AudioSource = source;

        public void Dispose() => session.AudioSource = null;
    }
}
