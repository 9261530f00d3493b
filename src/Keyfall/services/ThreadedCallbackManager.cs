using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Scene;

namespace Keyfall.Services;

/// <summary>
/// Hands actions from other threads (advert callbacks) to the main thread: <see cref="AddCallback(Action)"/> may
/// be called from any thread and the action runs on the main thread in the next frame update, in the order added.
/// The queue's lock is held only while actions are added or taken out, never while they run, so an action may
/// queue another one (which then runs a frame later). Actions queued before the manager object exists wait for it.
/// Each host has its own queue and its own one manager; a second manager object destroys itself.
/// </summary>
public sealed class ThreadedCallbackManager : Component
{
    public const string ObjectName = "ThreadedCallbackManager";

    /// <summary>Actions being run in this frame; main thread only.</summary>
    private readonly List<Action> executedCallbacks = new();

    private CallbackQueue? queue;

    /// <summary>The live manager of the current host, if one exists.</summary>
    public static ThreadedCallbackManager? Instance => EngineHost.TryCurrent?.Services.Find<ThreadedCallbackManager>();

    /// <summary>Queues an action for the main thread of the current host (of this thread, else the last one built).</summary>
    public static void AddCallback(Action action)
    {
        var host = EngineHost.CurrentOrLast;
        if (host != null) AddCallback(host, action);
    }

    /// <summary>Queues an action for the main thread of <paramref name="host"/>; callable from any thread.</summary>
    public static void AddCallback(EngineHost host, Action action)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(action);
        var q = host.Services.PerHost<CallbackQueue>();
        lock (q.LockObject) q.Pending.Add(action);
    }

    /// <summary>Actions waiting for the next frame.</summary>
    public static int PendingCount(EngineHost host)
    {
        var q = host.Services.PerHost<CallbackQueue>();
        lock (q.LockObject) return q.Pending.Count;
    }

    /// <summary>The host's manager, made (and kept across scenes) if there is none yet.</summary>
    public static ThreadedCallbackManager Ensure(EngineHost host) =>
        host.Services.Get<ThreadedCallbackManager>(HostServices.CompositionRoot)
        ?? throw new InvalidOperationException("the callback queue is gone: the app is quitting");

    /// <summary>How start-up makes the manager: an object of its own.</summary>
    public static ThreadedCallbackManager Create(EngineHost host) => new GameObject(host, ObjectName).AddComponent<ThreadedCallbackManager>();

    protected override void Awake()
    {
        if (!Host.Services.Adopt(this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        queue = Host.Services.PerHost<CallbackQueue>();
        Host.DontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        var q = queue;
        if (q == null) return;
        lock (q.LockObject)
        {
            if (q.Pending.Count == 0) return;
            executedCallbacks.AddRange(q.Pending);
            q.Pending.Clear();
        }
        try
        {
            for (var i = 0; i < executedCallbacks.Count; i++)
            {
                try
                {
                    executedCallbacks[i]();
                }
                catch (Exception e)
                {
                    // One failing action must not take the others queued with it down.
                    Host.Logger.Error("main-thread callback failed: " + e);
                }
            }
        }
        finally
        {
            executedCallbacks.Clear();
        }
    }

    private sealed class CallbackQueue
    {
        public readonly object LockObject = new();
        public readonly List<Action> Pending = new();
    }
}
