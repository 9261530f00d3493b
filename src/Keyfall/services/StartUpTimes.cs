using System.Diagnostics;
using System.Globalization;
using Keyfall.Engine.Core;

namespace Keyfall.Services;

/// <summary>
/// Logs how long after the process started each start-up milestone came (the loading screen's first frame, the
/// loading work done, the home screen), so a slow start can be told apart from a slow machine in a player's log.
/// </summary>
public static class StartUpTimes
{
    public static void Log(EngineHost host, string milestone)
    {
        double seconds;
        using (var process = Process.GetCurrentProcess())
            seconds = (DateTime.Now - process.StartTime).TotalSeconds;
        host.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"start-up time: {milestone} {seconds:0.000} s after the process started"));
    }
}
