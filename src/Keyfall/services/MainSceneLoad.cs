using Keyfall.Engine.Core;
using Keyfall.Engine.UI;

namespace Keyfall.Services;

/// <summary>
/// The main scene, loaded while the loading scene shows: the steps start-up gives it (the player's profile, the
/// texts, the game manager with the catalogue, the current chart and the song player, whose piano samples load on
/// the audio loader's thread from then on). They make game objects, so each step runs on the main thread, one step
/// a frame. As with an engine's background scene load, <see cref="progress"/> stops at
/// 0.9 until <see cref="allowSceneActivation"/> is set; the activation then replaces the loading scene with the
/// main scene and opens the screen manager's first screen (the home screen).
/// </summary>
public sealed class MainSceneLoad
{
    public const float HeldProgress = 0.9f;

    private readonly EngineHost host;
    private readonly Action<EngineHost>? buildMainScene;
    private readonly (string Name, Func<bool> Run)[] steps;
    private int done;
    private bool shown;

    /// <summary>A load of the given steps, each run once a frame until it says it is done; then
    /// <paramref name="buildMainScene"/> fills the main scene.</summary>
    public MainSceneLoad(EngineHost host, Action<EngineHost>? buildMainScene, (string Name, Func<bool> Run)[] steps)
    {
        this.host = host;
        this.buildMainScene = buildMainScene;
        this.steps = steps;
    }

    /// <summary>Once set, the load activates the main scene as soon as its work is done.</summary>
    public bool allowSceneActivation;

    public bool isDone { get; private set; }

    /// <summary>0 to 0.9 while loading, 1 once the main scene is active.</summary>
    public float progress => isDone ? 1f : done == steps.Length ? HeldProgress : HeldProgress * done / steps.Length;

    /// <summary>The share of the loading work done, 0 to 1.</summary>
    public float WorkDone => (float)done / steps.Length;

    /// <summary>Raised when the main scene is active.</summary>
    public event Action? Activated;

    /// <summary>One frame of loading: the next step, or, when all are done and activation is allowed, the switch.
    /// The first frame does no work, so that the loading screen is on screen before anything is loaded.</summary>
    public void Step()
    {
        if (isDone) return;
        if (!shown)
        {
            shown = true;
            return;
        }
        if (done < steps.Length)
        {
            var (name, run) = steps[done];
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                if (run()) done++;
                host.Logger.Info($"loaded the {name} in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
            }
            catch (Exception e)
            {
                // The game still starts; what failed is in the log.
                host.Logger.Error($"start-up: loading the {name} failed: {e}");
                done++;
            }
            if (done == steps.Length) StartUpTimes.Log(host, "loading work done");
            return;
        }
        if (!allowSceneActivation) return;
        isDone = true;
        Activate();
    }

    /// <summary>A step that is done in one go.</summary>
    public static Func<bool> Once(Action step) => () =>
    {
        step();
        return true;
    };

    private void Activate()
    {
        host.LoadScene(StartUp.MainSceneName, buildMainScene);
        var screens = ScreenManager.Instance;
        screens?.OpenScreen(screens.HomeScreen, onActive: () =>
        {
            FrameRate.Apply(host);
            StartUpTimes.Log(host, "home screen");
        });
        Activated?.Invoke();
    }
}
