using System.Numerics;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Tweening;

namespace Keyfall.Engine.UI;

/// <summary>
/// The UI of the host: named screens, stacked popups with a shield, one menu layer, a loading overlay and toasts,
/// drawn over the scene on the 1080×1920 canvas. Register views by name with a factory, then open them:
/// <code>
/// screens.RegisterScreen("Home", () => new HomeScene());
/// screens.RegisterPopup("Settings", () => new SettingsPopup());
/// screens.OpenScreen("Home");
/// screens.OpenPopup("Settings", data, onActive: () => ..., onInactive: () => ...);
/// </code>
/// Opening and closing animate for a fraction of a second; a request made meanwhile waits its turn. Opening a
/// popup that is already open, or a name nobody registered, only logs. Escape (the back key) calls the top view's
/// <see cref="View.OnKeyBack"/>. A press that lands on the UI is kept from the world's colliders
/// (<see cref="Physics.PointerEvents.Enabled"/> is switched off for those frames).
/// </summary>
public sealed class ScreenManager : IEngineSystem
{
    private const float ScreenInTime = 0.26f;
    private const float PopupInTime = 0.3f;
    private const float PopupOutTime = 0.16f;
    private const float MenuFadeTime = 0.2f;

    private readonly Dictionary<string, (ViewKind Kind, Func<View> Factory)> registry = new(StringComparer.Ordinal);
    private readonly Dictionary<string, View> views = new(StringComparer.Ordinal);
    private readonly List<(string Name, object? Data)> history = new();
    private readonly List<View> popups = new();
    private readonly Dictionary<View, PopupShield> shields = new();
    private readonly Queue<Action> pending = new();
    private readonly List<Anim> anims = new();
    private readonly List<Anim> finishedAnims = new();
    private readonly Widget screenLayer = new("screens");
    private readonly Widget menuLayer = new("menu");
    private readonly Widget popupLayer = new("popups");
    // Made once: the layout runs whenever a text changes, mid-play too, and must not allocate.
    private Widget[] ScaledLayers => scaledLayers ??= [screenLayer, menuLayer, popupLayer];
    private Widget[]? scaledLayers;
    private readonly Widget inputGuard = new("guard") { RaycastTarget = true, Visible = false };
    private readonly LoadingOverlay loading;
    private readonly List<(Widget Strip, Func<Vector2, float> Room)> bottomStrips = new();
    private Vector2 laidOutSize = new(-1, -1);
    private int laidOutVersion = -1;
    private float laidOutReserve = -1;
    private readonly ToastOverlay toast = new();
    private View? screen;
    private View? menu;
    private bool menuShown;
    private bool pointerDisabledByUi;

    public ScreenManager(EngineHost host, UiTheme? theme = null)
    {
        Host = host;
        Context = new UiContext(host, theme ?? UiTheme.Load(host.Resources));
        Root = new Widget("ui");
        Root.AttachAsRoot(Context);
        loading = new LoadingOverlay(m => host.Logger.Warning(m));
        foreach (var layer in new[] { screenLayer, menuLayer, popupLayer, inputGuard })
            Root.Add(layer).Stretch();
        Root.Add(loading);
        Root.Add(toast);
    }

    /// <summary>The manager of the current host, if one was added.</summary>
    public static ScreenManager? Instance => EngineHost.TryCurrent?.GetSystem<ScreenManager>();

    public EngineHost Host { get; }
    public UiContext Context { get; }
    public UiTheme Theme => Context.Theme;
    public Widget Root { get; }

    public IClipboard Clipboard
    {
        get => Context.Clipboard;
        set => Context.Clipboard = value;
    }

    /// <summary>The screen <see cref="GoHome"/> opens.</summary>
    public string HomeScreen { get; set; } = "Home";

    /// <summary>Views that fade in with <see cref="ViewTransition.Fade"/> by default; popups pop.</summary>
    public ViewTransition ScreenTransition { get; set; } = ViewTransition.Fade;
    public ViewTransition PopupTransition { get; set; } = ViewTransition.Pop;

    public View? CurrentScreen => screen;
    public IReadOnlyList<View> Popups => popups;
    public View? TopPopup => popups.Count > 0 ? popups[^1] : null;

    /// <summary>The view that gets the back key: the top popup, else the screen.</summary>
    public View? TopView => TopPopup ?? screen;

    public View? Menu => menu;
    public bool MenuVisible => menu != null && menu.IsOpen;

    /// <summary>Opening or closing a view; requests made now wait.</summary>
    public bool IsBusy { get; private set; }

    public int PendingRequests => pending.Count;

    /// <summary>Screens to go back to, oldest first.</summary>
    public IReadOnlyList<(string Name, object? Data)> History => history;

    public bool LoadingActive => loading.Count > 0;
    public bool LoadingShowing => loading.IsShowing;
    public int LoadingCount => loading.Count;

    public bool ToastShowing => toast.IsShowing;
    public string ToastText => toast.Text;

    /// <summary>This frame's pointer input belonged to the UI (game code reading touches may skip them).</summary>
    public bool PointerBlocked => Context.Events.BlockedThisFrame;

    internal bool KeyboardNavigationEnabled => !IsBusy && TopView is { KeyboardNavigation: true } && !LoadingActive;

    public void RegisterScreen(string name, Func<View> factory) => Register(name, ViewKind.Screen, factory);
    public void RegisterPopup(string name, Func<View> factory) => Register(name, ViewKind.Popup, factory);
    public void RegisterMenu(string name, Func<View> factory) => Register(name, ViewKind.Menu, factory);

    public bool IsRegistered(string name) => registry.ContainsKey(name);

    /// <summary>True if the named view is open (the screen, a popup or the shown menu).</summary>
    public bool IsOpen(string name) => views.TryGetValue(name, out var v) && v.IsOpen;

    /// <summary>The view made for a name, if it was opened once.</summary>
    public View? GetView(string name) => views.GetValueOrDefault(name);

    public T? GetView<T>(string name) where T : View => GetView(name) as T;

    public bool IsPointerOverUi(Vector2 canvasPoint) => Root.HitTest(canvasPoint) != null;

    /// <summary>
    /// Lays <paramref name="strip"/> over the bottom of the canvas (an advert banner), above the popups and under
    /// the loading overlay and toasts. While it is visible, screens, the menu and popups are scaled down together
    /// into the room above <paramref name="room"/> (canvas pixels for a canvas size), so no control of theirs lies
    /// under it and every one stays reachable.
    /// </summary>
    public T AddBottomStrip<T>(T strip, Func<Vector2, float> room) where T : Widget
    {
        ArgumentNullException.ThrowIfNull(room);
        var above = 0;
        while (Root.GetChild(above) != popupLayer) above++;
        Root.Insert(above + 1, strip);
        bottomStrips.Add((strip, room));
        return strip;
    }

    /// <summary>Canvas pixels at the bottom kept free for a visible bottom strip; 0 when none shows.</summary>
    public float ReservedBottom
    {
        get
        {
            var size = Host.CanvasSize;
            var reserve = 0f;
            foreach (var (strip, room) in bottomStrips)
                if (strip.Visible && strip.Parent == Root) reserve = MathF.Max(reserve, room(size));
            return Math.Clamp(reserve, 0, size.Y * 0.5f);
        }
    }

    private void Register(string name, ViewKind kind, Func<View> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        registry[name] = (kind, factory);
    }

    // ----- requests -----

    /// <summary>Opens the named screen in place of the current one (popups over it close at once).</summary>
    public void OpenScreen(string name, object? data = null, Action? onActive = null, Action? onInactive = null) =>
        Request(() => DoOpenScreen(name, data, onActive, onInactive, pushHistory: true));

    public void OpenPopup(string name, object? data = null, Action? onActive = null, Action? onInactive = null) =>
        Request(() => DoOpenPopup(name, data, onActive, onInactive));

    /// <summary>Closes the top popup, or with none goes back one screen; <paramref name="onComplete"/> runs after.</summary>
    public void Close(bool immediate = false, Action? onComplete = null) => Request(() => DoClose(immediate, onComplete));

    /// <summary>Opens the home screen (with <paramref name="data"/> for its <see cref="View.OnSet"/>) and forgets the way back.</summary>
    public void GoHome(object? data = null) => Request(() =>
    {
        DoOpenScreen(HomeScreen, data, null, null, pushHistory: false);
        history.Clear();
    });

    /// <summary>The back key: the top view's <see cref="View.OnKeyBack"/> (ignored while busy or loading).</summary>
    public void Back()
    {
        if (IsBusy || LoadingActive) return;
        var top = TopView;
        if (top != null) Call(top, top.OnKeyBack, "OnKeyBack");
    }

    private void Request(Action action)
    {
        if (IsBusy) pending.Enqueue(action);
        else action();
    }

    private void RunPending()
    {
        while (!IsBusy && pending.Count > 0) pending.Dequeue()();
    }

    private void Finish()
    {
        IsBusy = false;
        inputGuard.Visible = false;
        RunPending();
    }

    private void Begin()
    {
        IsBusy = true;
        inputGuard.Visible = true;
    }

    /// <summary>Makes the named view now, hidden, instead of in the frame it first opens in (building a screen's
    /// widgets is a good part of that frame); one already made is left as it is.</summary>
    public void Preload(string name)
    {
        if (registry.TryGetValue(name, out var entry)) Resolve(name, entry.Kind);
    }

    private View? Resolve(string name, ViewKind kind)
    {
        if (!registry.TryGetValue(name, out var entry))
        {
            Host.Logger.Warning($"unknown view '{name}': nothing opens");
            return null;
        }
        if (entry.Kind != kind)
        {
            Host.Logger.Warning($"view '{name}' is a {entry.Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}: nothing opens");
            return null;
        }
        if (views.TryGetValue(name, out var made)) return made;
        View view;
        try
        {
            view = entry.Factory() ?? throw new InvalidOperationException("the factory returned null");
        }
        catch (Exception e)
        {
            Host.Logger.Error($"view '{name}' could not be made: {e}");
            return null;
        }
        view.Bind(this, name, kind);
        view.Visible = false;
        (kind switch { ViewKind.Screen => screenLayer, ViewKind.Popup => popupLayer, _ => menuLayer }).Add(view);
        views[name] = view;
        view.Created = true;
        Call(view, view.OnCreate, "OnCreate");
        return view;
    }

    private void DoOpenScreen(string name, object? data, Action? onActive, Action? onInactive, bool pushHistory)
    {
        var view = Resolve(name, ViewKind.Screen);
        if (view == null) return;
        Begin();
        while (popups.Count > 0) FinishPopupClose(popups[^1], stillOpen: true);
        var old = screen;
        if (old != null)
        {
            LoseFocus(old);
            old.IsOpen = false;
            Call(old, old.OnHide, "OnHide");
            old.BlocksRaycasts = false;
            if (pushHistory) history.Add((old.ViewName, old.Data));
        }
        var back = history.FindIndex(h => h.Name == name);
        if (back >= 0) history.RemoveRange(back, history.Count - back);
        screen = view;
        view.Data = data;
        view.OnInactive = onInactive;
        view.BringToFront();
        view.IsOpen = true;
        view.BlocksRaycasts = true;
        Call(view, () => view.OnSet(data), "OnSet");
        if (!view.Visible) Activate(view);
        if (old != null && old != view) Animate(old, old.Alpha, 0, Vector2.One, Vector2.One, Vector2.Zero, Vector2.Zero, ScreenInTime, Ease.OutQuad, null);
        Transition(view, view.Transition ?? ScreenTransition, ScreenInTime, () =>
        {
            if (old != null && old != view)
            {
                Deactivate(old);
                old.Alpha = 1;
                RunInactive(old);
            }
            Call(view, view.OnShow, "OnShow");
            GainFocus(view);
            onActive?.Invoke();
            Finish();
        });
    }

    private void DoOpenPopup(string name, object? data, Action? onActive, Action? onInactive)
    {
        if (views.TryGetValue(name, out var existing) && existing.IsOpen && existing.Kind == ViewKind.Popup)
        {
            Host.Logger.Warning($"popup '{name}' is already open");
            return;
        }
        var view = Resolve(name, ViewKind.Popup);
        if (view == null) return;
        Begin();
        var below = TopView;
        if (below != null) LoseFocus(below);
        var shield = new PopupShield();
        popupLayer.Add(shield);
        view.BringToFront();
        shields[view] = shield;
        popups.Add(view);
        view.Data = data;
        view.OnInactive = onInactive;
        view.IsOpen = true;
        view.BlocksRaycasts = true;
        Call(view, () => view.OnSet(data), "OnSet");
        Activate(view);
        Animate(shield, 0, 1, Vector2.One, Vector2.One, Vector2.Zero, Vector2.Zero, PopupInTime * 0.8f, Ease.OutQuad, null);
        Transition(view, view.Transition ?? PopupTransition, PopupInTime, () =>
        {
            Call(view, view.OnShow, "OnShow");
            GainFocus(view);
            onActive?.Invoke();
            Finish();
        });
    }

    private void DoClose(bool immediate, Action? onComplete)
    {
        if (popups.Count > 0)
        {
            var view = popups[^1];
            Begin();
            LoseFocus(view);
            view.IsOpen = false;
            Call(view, view.OnHide, "OnHide");
            view.BlocksRaycasts = false;
            void Done()
            {
                FinishPopupClose(view, stillOpen: false);
                onComplete?.Invoke();
                Finish();
            }
            if (immediate)
            {
                Done();
                return;
            }
            if (shields.TryGetValue(view, out var shield))
                Animate(shield, shield.Alpha, 0, Vector2.One, Vector2.One, Vector2.Zero, Vector2.Zero, PopupOutTime, Ease.InQuad, null);
            Animate(view, view.Alpha, 0, view.Scale, new Vector2(0.94f), view.Position, view.Position, PopupOutTime, Ease.InQuad, Done);
            return;
        }
        if (history.Count > 0)
        {
            var (name, data) = history[^1];
            history.RemoveAt(history.Count - 1);
            DoOpenScreen(name, data, onComplete, null, pushHistory: false);
            return;
        }
        Host.Logger.Info("close: no popup open and no screen to go back to");
        onComplete?.Invoke();
    }

    /// <summary>Takes a closing (or, with <paramref name="stillOpen"/>, a still open) popup off the stack.</summary>
    private void FinishPopupClose(View view, bool stillOpen)
    {
        if (stillOpen)
        {
            LoseFocus(view);
            view.IsOpen = false;
            Call(view, view.OnHide, "OnHide");
        }
        CancelAnims(view);
        popups.Remove(view);
        if (shields.Remove(view, out var shield))
        {
            CancelAnims(shield);
            shield.RemoveFromParent();
        }
        Deactivate(view);
        view.Alpha = 1;
        view.Scale = Vector2.One;
        view.Position = Vector2.Zero;
        RunInactive(view);
        if (!stillOpen && TopView is { } below && below.IsOpen) GainFocus(below);
    }

    // ----- menu -----

    /// <summary>Loads the menu layer once; later calls do nothing.</summary>
    public void LoadMenu(string name)
    {
        if (menu != null)
        {
            if (menu.ViewName != name) Host.Logger.Warning($"menu '{menu.ViewName}' is already loaded; '{name}' is not");
            return;
        }
        var view = Resolve(name, ViewKind.Menu);
        if (view == null) return;
        menu = view;
        Call(view, () => view.OnSet(null), "OnSet");
        if (menuShown) ShowMenuNow();
    }

    public void ShowMenu()
    {
        menuShown = true;
        if (menu != null && !menu.IsOpen) ShowMenuNow();
    }

    public void HideMenu()
    {
        menuShown = false;
        var view = menu;
        if (view == null || !view.IsOpen) return;
        view.IsOpen = false;
        LoseFocus(view);
        Call(view, view.OnHide, "OnHide");
        Animate(view, view.Alpha, 0, Vector2.One, Vector2.One, view.Position, new Vector2(0, -24), MenuFadeTime, Ease.InQuad, () => Deactivate(view));
    }

    private void ShowMenuNow()
    {
        var view = menu!;
        view.IsOpen = true;
        if (!view.Visible)
        {
            view.Alpha = 0;
            view.Position = new Vector2(0, -24);
            Activate(view);
        }
        Animate(view, view.Alpha, 1, Vector2.One, Vector2.One, view.Position, Vector2.Zero, MenuFadeTime, Ease.OutQuad, () =>
        {
            Call(view, view.OnShow, "OnShow");
            if (TopPopup == null) GainFocus(view);
        });
    }

    // ----- overlays -----

    /// <summary>Dims the canvas with <paramref name="alpha"/> and a spinner after <paramref name="delay"/> seconds;
    /// each <see cref="HideLoading"/> ends one show. A show with <paramref name="timeout"/> &gt; 0 ends itself then.
    /// <paramref name="onComplete"/> runs when that show ends either way. The pointer is blocked meanwhile.</summary>
    public void ShowLoading(float alpha = 0.5f, float timeout = 0, Action? onComplete = null, float delay = 0) =>
        loading.Show(Context.Time, alpha, timeout, onComplete, delay);

    public void HideLoading()
    {
        if (!loading.Hide()) Host.Logger.Debug("hide loading: the overlay is not shown");
    }

    /// <summary>A short message at the bottom of the canvas for about two seconds.</summary>
    public void Toast(string text)
    {
        toast.Show(text ?? "", Context.Time);
        toast.BringToFront();
    }

    // ----- frame -----

    void IEngineSystem.EarlyUpdate(EngineHost host)
    {
        if (pointerDisabledByUi)
        {
            host.Pointer.Enabled = true;
            pointerDisabledByUi = false;
        }
        LayoutRoot();
        Context.Events.Process(host.Input, Root, this);
        if (Context.Events.BlockedThisFrame && host.Pointer.Enabled)
        {
            host.Pointer.Enabled = false;
            pointerDisabledByUi = true;
        }
    }

    void IEngineSystem.Update(EngineHost host)
    {
        var now = Context.Time;
        var dt = host.Clock.UnscaledDeltaTime;
        RunAnims(now);
        loading.Tick(now, dt);
        toast.Tick(now);
        Root.UpdateTree(Context, dt);
        // What the scene draws of the UI (a message under the tiles) comes before the UI's own pass: lay out now.
        LayoutRoot();
    }

    void IEngineSystem.Render(EngineHost host)
    {
        var renderer = host.Renderer;
        if (renderer == null) return;
        LayoutRoot();
        Root.DrawTree(Context, renderer, 1f);
    }

    void IEngineSystem.OnApplicationQuit(EngineHost host)
    {
        pending.Clear();
    }

    /// <summary>Fills the widgets keyboard focus may move between: the top popup, else the screen and the menu.</summary>
    internal void FillFocusScope(List<Widget> into)
    {
        if (TopPopup is { } p)
        {
            into.Add(p);
            return;
        }
        if (screen != null) into.Add(screen);
        if (menu is { IsOpen: true }) into.Add(menu);
    }

    /// <summary>Lays the tree out when something it depends on changed since the last time.</summary>
    private void LayoutRoot()
    {
        var size = Host.CanvasSize;
        var reserve = ReservedBottom;
        if (size == laidOutSize && Context.LayoutVersion == laidOutVersion && reserve == laidOutReserve) return;
        // The views keep their proportions: scaled about the top centre, they end where the reserved room begins.
        var scale = size.Y > 0 ? (size.Y - reserve) / size.Y : 1f;
        foreach (var layer in ScaledLayers)
        {
            layer.Pivot = new Vector2(0.5f, 0);
            layer.Position = Vector2.Zero;
            layer.Scale = new Vector2(scale);
        }
        Root.At(0, 0, size.X, size.Y);
        Root.Layout(new RectF(0, 0, size.X, size.Y), Vector2.One);
        laidOutSize = size;
        laidOutVersion = Context.LayoutVersion;
        laidOutReserve = reserve;
    }

    // ----- view state -----

    private void Activate(View view)
    {
        view.Visible = true;
        Call(view, view.OnEnable, "OnEnable");
        if (view.EnabledOnce) Call(view, view.OnReEnable, "OnReEnable");
        view.EnabledOnce = true;
    }

    private void Deactivate(View view)
    {
        if (!view.Visible) return;
        view.Visible = false;
        Call(view, view.OnDisable, "OnDisable");
    }

    private void GainFocus(View view)
    {
        if (view.HasViewFocus) return;
        view.HasViewFocus = true;
        Call(view, view.OnFocusGained, "OnFocusGained");
    }

    private void LoseFocus(View view)
    {
        if (!view.HasViewFocus) return;
        view.HasViewFocus = false;
        Call(view, view.OnFocusLost, "OnFocusLost");
    }

    private void RunInactive(View view)
    {
        var action = view.OnInactive;
        view.OnInactive = null;
        action?.Invoke();
    }

    /// <summary>Runs a view hook; a hook that throws is logged and the manager carries on.</summary>
    private void Call(View view, Action hook, string what)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Host.Logger.Error($"view '{view.ViewName}' {what} failed: {e}");
        }
    }

    // ----- animation -----

    private void Transition(View view, ViewTransition kind, float duration, Action done)
    {
        switch (kind)
        {
            case ViewTransition.Fade:
                Animate(view, 0, 1, new Vector2(1.025f), Vector2.One, Vector2.Zero, Vector2.Zero, duration, Ease.OutCubic, done);
                break;
            case ViewTransition.Pop:
                Animate(view, 0, 1, new Vector2(0.86f), Vector2.One, Vector2.Zero, Vector2.Zero, duration, Ease.OutBack, done);
                break;
            case ViewTransition.SlideUp:
                Animate(view, 0, 1, Vector2.One, Vector2.One, new Vector2(0, 140), Vector2.Zero, duration, Ease.OutCubic, done);
                break;
            default:
                view.Alpha = 1;
                view.Scale = Vector2.One;
                view.Position = Vector2.Zero;
                done();
                break;
        }
    }

    private void Animate(Widget target, float fromAlpha, float toAlpha, Vector2 fromScale, Vector2 toScale,
        Vector2 fromPos, Vector2 toPos, float duration, Ease ease, Action? done)
    {
        CancelAnims(target);
        target.Alpha = fromAlpha;
        target.Scale = fromScale;
        target.Position = fromPos;
        anims.Add(new Anim(target, Context.Time, duration, fromAlpha, toAlpha, fromScale, toScale, fromPos, toPos, ease, done));
    }

    private void CancelAnims(Widget target) => anims.RemoveAll(a => a.Target == target);

    private void RunAnims(double now)
    {
        for (var i = 0; i < anims.Count; i++)
        {
            var a = anims[i];
            var t = a.Duration <= 0 ? 1f : (float)Math.Clamp((now - a.Start) / a.Duration, 0, 1);
            var e = Easing.Evaluate(a.Ease, t);
            var fade = Easing.Evaluate(Ease.OutQuad, t);
            a.Target.Alpha = Math.Clamp(a.FromAlpha + (a.ToAlpha - a.FromAlpha) * fade, 0, 1);
            a.Target.Scale = Vector2.Lerp(a.FromScale, a.ToScale, e);
            a.Target.Position = Vector2.Lerp(a.FromPos, a.ToPos, e);
            if (t < 1) continue;
            anims.RemoveAt(i);
            i--;
            finishedAnims.Add(a);
        }
        // Completion actions may start or cancel animations, so they run after the sweep.
        for (var i = 0; i < finishedAnims.Count; i++) finishedAnims[i].Done?.Invoke();
        finishedAnims.Clear();
    }

    private sealed record Anim(Widget Target, double Start, float Duration, float FromAlpha, float ToAlpha,
        Vector2 FromScale, Vector2 ToScale, Vector2 FromPos, Vector2 ToPos, Ease Ease, Action? Done);
}
