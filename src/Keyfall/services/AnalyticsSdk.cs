using Keyfall.Core;
using Keyfall.Engine.Core;

namespace Keyfall.Services;

/// <summary>
/// The analytics SDK of this build, one per host: it supplies the remote configuration and records advert events,
/// both locally (<see cref="RemoteConfig"/>, <see cref="EventLog"/>). <see cref="Initialize"/> is called more than
/// once at launch; only the first call does anything. Callable from any thread.
/// </summary>
public sealed class AnalyticsSdk
{
    public const string Source = "analytics";

    private readonly EngineHost host;
    private readonly object gate = new();
    private RemoteConfig remote = RemoteConfig.Empty;

    internal AnalyticsSdk(EngineHost host) => this.host = host;

    public static AnalyticsSdk For(EngineHost host) => host.Services.Get<AnalyticsSdk>(HostServices.CompositionRoot)!;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        lock (gate)
        {
            if (IsInitialized) return;
            IsInitialized = true;
            remote = RemoteConfig.Load(host.DataFolder, host.Logger);
        }
        host.Logger.Info("analytics initialised");
        Record(Source, "init", [new("remote_keys", remote.Count)]);
    }

    /// <summary>A remote-configuration value as text; a key the configuration lacks gives <paramref name="defaultText"/>.</summary>
    public string GetRemoteConfigValue(string key, string defaultText)
    {
        lock (gate) return remote.GetString(key, defaultText);
    }

    public void AdEvent(AdAction action, AdType adType, string network, string placement) =>
        Record(Source, "ad", [new("action", action.ToString()), new("ad_type", adType.ToString()), new("network", network), new("placement", placement)]);

    /// <summary>Writes an event of this SDK or of another reporter (the in-house messages) into the run's log.</summary>
    internal void Record(string source, string name, IEnumerable<KeyValuePair<string, object?>> fields) =>
        EventLog.For(host).Write(source, name, fields);
}
