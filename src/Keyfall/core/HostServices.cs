using Keyfall.Engine.Core;

namespace Keyfall.Core;

/// <summary>
/// The game's way to its services: the registry of the current host. The static accessors of the managers
/// (<c>Instance</c>, <c>INSTANCE</c>) forward here, so a test builds a fresh world with a new host.
/// </summary>
public static class HostServices
{
    /// <summary>Where the game registers its long-lived services, named when one was asked for but never registered.</summary>
    public const string CompositionRoot = "the start-up (Keyfall.Cli.GameServices.Register)";

    /// <summary>The service of the current host, made on first use; null once it is destroyed or the app quits.</summary>
    public static T? Get<T>() where T : class => EngineHost.Current.Services.Get<T>(CompositionRoot);

    /// <summary>The service of the current host if it exists now (never made here); null without a host.</summary>
    public static T? Find<T>() where T : class => EngineHost.TryCurrent?.Services.Find<T>();
}
