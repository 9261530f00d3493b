using System.Numerics;
using Keyfall.Engine.Input;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Physics;
using Keyfall.Engine.Pooling;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Resources;
using Keyfall.Engine.Scene;
using Keyfall.Engine.Scheduling;
using Keyfall.Engine.Storage;
using Keyfall.Engine.Tweening;

namespace Keyfall.Engine.Core;

/// <summary>
/// Everything one run of the app owns: clock, scene, input, physics, pools, scheduler, tweens, resources,
/// settings and plugged-in systems. <see cref="Current"/> is the one static of the engine, so a test builds a
/// fresh world with <c>new EngineHost(...)</c> and its services resolve through it.
///
/// One frame (<see cref="Step"/>): clock → input → systems' EarlyUpdate → pointer events on colliders →
/// Start of new components → due scheduled actions → Update → systems' Update → tweens → LateUpdate (particles) →
/// trigger enter/exit → deferred destroys → settings flush → draw (scene, then systems' Render).
/// While the app is paused (<see cref="SetApplicationPaused"/>, <see cref="Focus"/>) a step only draws: no clock,
/// no input, no updates, as a phone's app in the background gets no frames; game time takes up where it stopped.
/// </summary>
public sealed class EngineHost : IDisposable
{
    // The host of the thread that runs it (the main thread; each test its own), and the last one built, which
    // other threads' log lines fall back to.
    [ThreadStatic] private static EngineHost? current;
    private static volatile EngineHost? lastCreated;

    private readonly List<Component> components = new();
    private readonly List<Component> pendingComponents = new();
    private readonly List<Component> unstarted = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly Dictionary<Type, (bool Update, bool LateUpdate)> overrides = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<IEngineSystem> systems = new();
    private readonly DataFolder? ownedData;
    private long nextObjectId;
    private bool compactNeeded;

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Logger = new Logger();
        foreach (var sink in options.LogSinks) Logger.AddSink(sink.Sink, sink.Min);
        Clock = new Clock { FixedStep = options.FixedStep, FixedDeltaTime = options.FrameTime };
        Scene = new SceneGraph();
        Lifecycle = new ComponentLifecycle();
        Input = new InputState();
        InputSource = options.InputSource;
        Physics = new Physics2D(this);
        Pointer = new PointerEvents(this);
        Scheduler = new Scheduler(Clock);
        Tweens = new TweenManager(Clock);
        DataFolder = options.DataFolder ?? (ownedData = DataFolder.CreateTemporary());
        Resources = new ResourceManager(this, options.AssetsPath);
        Pools = new PoolManager(this);
        Settings = new SettingsStore(Path.Combine(DataFolder.Root, "settings.json"), Logger, DataFolder.Writes);
        Services = new ServiceRegistry(this);
        Rendering = new RenderSystem(this);
        Focus = new AppFocus(this);
        Renderer = options.Renderer;
        CanvasSize = options.CanvasSize;
        current = this;
        lastCreated = this;
    }

    /// <summary>The host of this run; tests replace it by creating a new one.</summary>
    public static EngineHost Current => current ?? throw new InvalidOperationException("no engine host has been created");

    public static EngineHost? TryCurrent => current;

    /// <summary>This thread's host, else the most recently created one (for log lines from worker threads).</summary>
    public static EngineHost? CurrentOrLast => current ?? lastCreated;

    public EngineOptions Options { get; }
    public Logger Logger { get; }
    public Clock Clock { get; }
    public SceneGraph Scene { get; private set; }
    public ComponentLifecycle Lifecycle { get; }
    public InputState Input { get; }
    public IInputSource? InputSource { get; set; }
    public Physics2D Physics { get; }
    public PointerEvents Pointer { get; }
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public ResourceManager Resources { get; }
    public PoolManager Pools { get; }
    public SettingsStore Settings { get; }
    public DataFolder DataFolder { get; }
    public ServiceRegistry Services { get; }
    public RenderSystem Rendering { get; }
    public IRenderer? Renderer { get; set; }

    /// <summary>The window's focus, minimised state and screen lock, which pause and resume the app.</summary>
    public AppFocus Focus { get; }

    /// <summary>Size of the design canvas in pixels; screen coordinates are canvas pixels, origin top-left.</summary>
    public Vector2 CanvasSize { get; set; }

    public bool IsQuitting { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Raised after <see cref="LoadScene"/> has finished building the new scene.</summary>
    public event Action<SceneGraph>? SceneLoaded;

    public IReadOnlyList<IEngineSystem> Systems => systems;

    public void AddSystem(IEngineSystem system) => systems.Add(system);

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (current != this) current = this;
        if (IsPaused)
        {
            Render();
            return;
        }
        Clock.Advance();
        Input.BeginFrame(InputSource, Clock);
        foreach (var s in systems) s.EarlyUpdate(this);
        Pointer.Dispatch();
        JoinPending();
        StartNewComponents();
        Scheduler.RunDue();
        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var c = updaters[i];
            if (c.started && c.IsActiveAndEnabled) c.Update();
        }
        foreach (var s in systems) s.Update(this);
        Tweens.Update();
        for (int i = 0, n = lateUpdaters.Count; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (c.started && c.IsActiveAndEnabled) c.LateUpdate();
        }
        Physics.UpdateTriggers();
        FlushDestroys();
        JoinPending();
        Compact();
        Settings.FlushIfDirty();
        Render();
    }

    /// <summary>Draws the current frame through the renderer, if there is one.</summary>
    public void Render()
    {
        if (Renderer == null) return;
        Renderer.BeginFrame();
        Rendering.DrawScene(Renderer);
        foreach (var s in systems) s.Render(this);
        Renderer.EndFrame();
    }

    /// <summary>Headless runner: steps <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds (checked before each frame) or the cap is reached; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Replaces the scene: every root object not kept across scenes is destroyed, then the builder runs.</summary>
    public void LoadScene(string name, Action<EngineHost>? build = null)
    {
        foreach (var root in Scene.Roots.ToArray())
            if (!root.PersistsAcrossScenes) DestroyNow(root);
        Scene.Name = name;
        build?.Invoke(this);
        SceneLoaded?.Invoke(Scene);
    }

    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        root.PersistsAcrossScenes = true;
    }

    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused) return;
        JoinPending();
        IsPaused = paused;
        // The wall time spent paused is no frame's time.
        if (!paused) Clock.SkipWallTime();
        foreach (var c in components.ToArray())
            if (!c.IsDestroyed) c.OnApplicationPause(paused);
        foreach (var s in systems) s.OnApplicationPause(this, paused);
    }

    /// <summary>Tells everything the app is quitting; services answer null afterwards.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        JoinPending();
        Services.ShutDownAll();
        foreach (var c in components.ToArray())
            if (!c.IsDestroyed) c.OnApplicationQuit();
        foreach (var s in systems) s.OnApplicationQuit(this);
        Settings.FlushIfDirty();
    }

    public void Dispose()
    {
        Quit();
        if (current == this) current = null;
        if (lastCreated == this) lastCreated = null;
        foreach (var sink in Options.LogSinks)
            (sink.Sink as IDisposable)?.Dispose();
        ownedData?.Dispose();
    }

    public GameObject? Find(string name) => Scene.Find(name);
    public GameObject? FindWithTag(string tag) => Scene.FindWithTag(tag);

    internal long NextObjectId() => ++nextObjectId;

    internal void RegisterComponent(Component c) => pendingComponents.Add(c);

    internal void QueueDestroy(GameObject obj) => destroyQueue.Add(obj);

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].GameObject);
        foreach (var c in obj.Components.ToArray()) DestroyComponent(c, detach: false);
        obj.IsDestroyed = true;
        obj.Transform.SetParent(null, worldPositionStays: false);
        Scene.RemoveRoot(obj);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        Lifecycle.Deactivate(c);
        c.IsDestroyed = true;
        if (c.awoken) c.OnDestroy();
        Services.OnDestroyed(c);
        if (detach) c.GameObject.RemoveComponent(c);
        compactNeeded = true;
    }

    private void FlushDestroys()
    {
        for (var i = 0; i < componentDestroyQueue.Count; i++) DestroyComponent(componentDestroyQueue[i], detach: true);
        componentDestroyQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    private void JoinPending()
    {
        if (pendingComponents.Count == 0) return;
        for (var i = 0; i < pendingComponents.Count; i++)
        {
            var c = pendingComponents[i];
            if (c.IsDestroyed || c.registered) continue;
            c.registered = true;
            components.Add(c);
            unstarted.Add(c);
            var type = c.GetType();
            if (!overrides.TryGetValue(type, out var o))
            {
                o = (Overrides(type, "Update"), Overrides(type, "LateUpdate"));
                overrides[type] = o;
            }
            if (o.Update) updaters.Add(c);
            if (o.LateUpdate) lateUpdaters.Add(c);
        }
        pendingComponents.Clear();
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    private void StartNewComponents()
    {
        // Inactive components stay here until they first become active.
        for (var i = 0; i < unstarted.Count; i++)
        {
            var c = unstarted[i];
            if (c.IsDestroyed)
            {
                unstarted.RemoveAt(i--);
                continue;
            }
            if (!c.IsActiveAndEnabled) continue;
            c.started = true;
            unstarted.RemoveAt(i--);
            c.Start();
        }
    }

    private void Compact()
    {
        if (!compactNeeded) return;
        compactNeeded = false;
        components.RemoveAll(c => c.IsDestroyed);
        updaters.RemoveAll(c => c.IsDestroyed);
        lateUpdaters.RemoveAll(c => c.IsDestroyed);
    }
}
