using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Scene;

namespace Keyfall.Services;

/// <summary>
/// The in-house analytics: one start message when the service is initialised (event "10001", sub-event "101") and
/// one quit message when the app quits ("60001", "601"), through <see cref="TavoSDKInit"/>. The app id and
/// package name are stored settings of the build; the key and secret come from the environment and are never
/// written anywhere. One per host, kept across scenes; a second one destroys itself.
/// </summary>
public sealed class TavoGAManager : Component
{
    public const string ObjectName = "TavoGAManager";
    public const string AppIdSetting = "tavoAppId";
    public const string PackNameSetting = "tavoPackName";
    public const string AppKeyVariable = "KEYFALL_TAVO_APP_KEY";
    public const string AppSecretVariable = "KEYFALL_TAVO_APP_SECRET";
    public const string DefaultPackName = "com.keyfall.game";

    public long appId;
    public string appKey = "";
    public string appSecret = "";
    public string packName = DefaultPackName;

    public bool _isInit;

    /// <summary>Seconds since 1970 (local time) when the service was initialised.</summary>
    public long _startTime = CommonTools.DefaultTimeStamp;

    /// <summary>The desktop is not a handheld device; tests may say otherwise.</summary>
    public bool IsHandheld;
    public string DeviceModel = Environment.OSVersion.VersionString;

    /// <summary>The clock of the messages; replaceable for tests.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public bool QuitSent { get; private set; }

    public static TavoGAManager? Instance => EngineHost.TryCurrent?.Services.Find<TavoGAManager>();

    public static TavoGAManager Create(EngineHost host) => new GameObject(host, ObjectName).AddComponent<TavoGAManager>();

    /// <summary>"tablet" for a handheld iPad, "phone" for any other handheld device, "pc" for everything else.</summary>
    public static string DeviceCategory(bool handheld, string model) =>
        !handheld ? "pc" : model.StartsWith("iPad", StringComparison.Ordinal) ? "tablet" : "phone";

    public string GetDeviceCate() => DeviceCategory(IsHandheld, DeviceModel);

    public void InitSDK()
    {
        if (_isInit) return;
        _startTime = CommonTools.ConvertTimeStamp(Now());
        Host.Logger.Info("Game Start Time: " + _startTime.ToString(CultureInfo.InvariantCulture));
        var context = $"Keyfall {typeof(TavoGAManager).Assembly.GetName().Version} ({Environment.OSVersion.Platform})";
        Host.Logger.Info("Tavo Application" + context);
        var sdk = TavoSDKInit.For(Host);
        sdk.appIn = context;
        sdk.SetDefaultRegion();
        sdk.AppId = appId;
        Host.Logger.Info("Tavo App Id: " + sdk.AppId.ToString(CultureInfo.InvariantCulture));
        sdk.AppKey = appKey;
        sdk.AppSecret = appSecret;
        sdk.InitTavoSDK();
        GameStart();
        _isInit = true;
        Host.Logger.Info("Tavo GA Init Success!");
    }

    public void GameStart()
    {
        var sdk = TavoSDKInit.For(Host);
        sdk.CreateMsg();
        sdk.SetMsg("game_id", "");
        sdk.SetMsg("pack_name", packName);
        sdk.SetMsg("gaid", "");
        sdk.SetMsg("device_category", GetDeviceCate());
        sdk.SetMsg("enter_id", "");
        sdk.SetMsgInt("client_time", unchecked((int)CommonTools.ConvertTimeStamp(Now())));
        sdk.PostMsg("10001", "101");
        sdk.CompleteMsg();
        Host.Logger.Info("========== Game Start Tavo");
    }

    /// <summary>The quit message, once per run; "allonline_time" counts from the start, time in the background included.</summary>
    public void GameQuit()
    {
        if (QuitSent) return;
        QuitSent = true;
        var now = CommonTools.ConvertTimeStamp(Now());
        var sdk = TavoSDKInit.For(Host);
        sdk.CreateMsg();
        sdk.SetMsg("game_id", "");
        sdk.SetMsg("pack_name", packName);
        sdk.SetMsg("gaid", "");
        sdk.SetMsg("device_category", GetDeviceCate());
        sdk.SetMsg("uin", "");
        sdk.SetMsg("role_name", "");
        sdk.SetMsg("role_id", "");
        sdk.SetMsgInt("allonline_time", now - _startTime);
        sdk.SetMsgInt("client_time", unchecked((int)now));
        sdk.PostMsg("60001", "601");
        sdk.CompleteMsg();
        Host.Logger.Info("========== Game Quit Tavo");
    }

    protected override void Awake()
    {
        if (!Host.Services.Adopt(this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        ReadSettings();
        InitSDK();
        Host.DontDestroyOnLoad(GameObject);
    }

    protected override void OnApplicationQuit() => GameQuit();

    private void ReadSettings()
    {
        var id = Host.Settings.GetString(AppIdSetting, "0");
        if (!long.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out appId))
        {
            Host.Logger.Warning($"setting {AppIdSetting} \"{id}\" is not a whole number; the app id is 0");
            appId = 0;
        }
        packName = Host.Settings.GetString(PackNameSetting, DefaultPackName);
        appKey = Environment.GetEnvironmentVariable(AppKeyVariable) ?? "";
        appSecret = Environment.GetEnvironmentVariable(AppSecretVariable) ?? "";
    }
}
