using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Scene;

namespace Keyfall.Services;

/// <summary>
/// How the app starts: <see cref="Begin"/> builds the loading scene with the long-lived services (the main-thread
/// callback queue, the debug panel and frame rate, the in-house analytics, the advert manager) and the loading
/// bar, which follows the main scene's load steps. When loading is over the loading scene is replaced by the main
/// scene, which the build action fills, and the screen manager opens its home screen. Needs the host's screen
/// manager to have been added first.
/// </summary>
public static class StartUp
{
    public const string LoadingSceneName = "Loading";
    public const string MainSceneName = "Main";

    /// <summary>Opens the loading scene; returns its controller.</summary>
    public static GameInit Begin(EngineHost host, (string Name, Func<bool> Run)[] loadSteps, Action<EngineHost>? buildMainScene = null)
    {
        GameInit? init = null;
        host.LoadScene(LoadingSceneName, h =>
        {
            init = new GameObject(h, GameInit.ObjectName).AddComponent<GameInit>();
            ThreadedCallbackManager.Ensure(h);
            h.Services.Get<DebugManager>(HostServices.CompositionRoot);
            if (h.Scene.FindObjectOfType<FPS>() == null) FPS.Create(h);
            h.Services.Get<TavoGAManager>(HostServices.CompositionRoot);
            BaseAdsManager.Ensure(h);
            init.load = new MainSceneLoad(h, buildMainScene, loadSteps);
            var controller = init;
            var bar = new GameObject(h, LoadingProgress.ObjectName).AddComponent<LoadingProgress>();
            bar.WorkDone = () => controller.load?.WorkDone ?? 1f;
        });
        return init!;
    }
}
