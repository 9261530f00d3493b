using Keyfall.Engine.Scene;

namespace Keyfall.Core;

/// <summary>
/// Base of the game's manager components: <see cref="Instance"/> is the current host's one, made on first use
/// on an object named "T (Singleton)" kept across scenes (start-up registers how). After it is destroyed or the
/// app quits it answers null (with a warning), so callers must tolerate null while quitting. Asking for a manager
/// start-up did not register throws.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    public static T? Instance => HostServices.Get<T>();
}
