using Keyfall.Core;
using Keyfall.Engine.Core;

namespace Keyfall.Services;

/// <summary>
/// The in-house analytics library of this build, one per host. It takes the same calls as the phone library
/// (app context, region, ids, then messages built with CreateMsg, SetMsg, SetMsgInt, PostMsg and CompleteMsg) and
/// records each completed message in the local event log instead of sending it. The key and secret are kept only
/// in memory: they are never logged or recorded.
/// </summary>
public sealed class TavoSDKInit
{
    public const string Source = "tavo";

    private readonly EngineHost host;
    private readonly object gate = new();
    private List<KeyValuePair<string, object?>>? message;
    private string? eventId;
    private string? subId;

    internal TavoSDKInit(EngineHost host) => this.host = host;

    public static TavoSDKInit For(EngineHost host) => host.Services.Get<TavoSDKInit>(HostServices.CompositionRoot)!;

    /// <summary>The app's context (on the desktop, a description of the app).</summary>
    public object? appIn { get; set; }

    public long AppId { get; set; }
    public string AppKey { get; set; } = "";
    public string AppSecret { get; set; } = "";
    public string Region { get; private set; } = "";
    public bool IsInitialized { get; private set; }

    /// <summary>Messages completed so far.</summary>
    public int MessagesPosted { get; private set; }

    public void SetDefaultRegion() => Region = "default";

    public void InitTavoSDK()
    {
        IsInitialized = true;
        EventLog.For(host).Write(Source, "init", [new("app_id", AppId), new("region", Region)]);
    }

    public void CreateMsg()
    {
        lock (gate)
        {
            if (message != null) host.Logger.Warning("tavo: a new message while the last one was not completed; the last one is dropped");
            message = new List<KeyValuePair<string, object?>>();
            eventId = subId = null;
        }
    }

    public void SetMsg(string key, string value) => Set(key, value);
    public void SetMsgInt(string key, int value) => Set(key, value);
    public void SetMsgInt(string key, long value) => Set(key, value);

    public void PostMsg(string eventIdValue, string subIdValue)
    {
        lock (gate)
        {
            if (message == null)
            {
                host.Logger.Warning($"tavo: message {eventIdValue}/{subIdValue} posted without CreateMsg; not recorded");
                return;
            }
            eventId = eventIdValue;
            subId = subIdValue;
        }
    }

    /// <summary>Finishes the message: a posted one is recorded with its fields in the order they were set.</summary>
    public void CompleteMsg()
    {
        List<KeyValuePair<string, object?>> fields;
        string id;
        lock (gate)
        {
            if (message == null || eventId == null)
            {
                if (message != null) host.Logger.Warning("tavo: message completed without PostMsg; not recorded");
                message = null;
                return;
            }
            fields = [new("sub_event", subId), .. message];
            id = eventId;
            message = null;
            eventId = subId = null;
            MessagesPosted++;
        }
        EventLog.For(host).Write(Source, id, fields);
    }

    private void Set(string key, object value)
    {
        lock (gate)
        {
            if (message == null)
            {
                host.Logger.Warning($"tavo: field {key} set without CreateMsg; ignored");
                return;
            }
            message.Add(new(key, value));
        }
    }
}
