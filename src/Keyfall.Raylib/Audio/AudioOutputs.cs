using Keyfall.Engine.Audio;
using Keyfall.Engine.Logging;

namespace Keyfall.Raylib.Audio;

/// <summary>Picks the output of a run: the sound device, else silence (with one log line).</summary>
public static class AudioOutputs
{
    public static IAudioOutput OpenDeviceOrSilence(Logger log)
    {
        var device = RaylibAudioOutput.TryOpen(out var reason);
        if (device != null) return device;
        log.Warning($"audio: {reason}; playing silence");
        return new SilentAudioOutput();
    }

    /// <summary>The same on another thread, so that the device opens while the window does. The C environment
    /// the sound libraries read is set first, on the calling thread: setting it while another thread reads it
    /// is not safe.</summary>
    public static Task<IAudioOutput> OpenDeviceOrSilenceInBackground(Logger log)
    {
        RaylibAudioOutput.PrepareEnvironment();
        return Task.Run(() => OpenDeviceOrSilence(log));
    }
}
