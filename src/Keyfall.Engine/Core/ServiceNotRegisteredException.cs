namespace Keyfall.Engine.Core;

/// <summary>A service was asked for that the host's start-up never registered.</summary>
public sealed class ServiceNotRegisteredException(Type service, string registeredAt)
    : InvalidOperationException($"{service.FullName} is not registered in this host: {registeredAt} registers it (a test registers what it uses)")
{
    public Type Service { get; } = service;

    public string RegisteredAt { get; } = registeredAt;
}
