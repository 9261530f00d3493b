using System.Text.Json;
using Keyfall.Core;
using Keyfall.Engine.Scene;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Tests.Services;

public class AnalyticsTests
{
    private static string[] Fields(JsonElement e) =>
        e.EnumerateObject().Select(p => p.Name).Where(n => n is not ("time" or "source" or "event")).ToArray();

    private static TavoGAManager StartTavo(ServicesWorld w, DateTime at)
    {
        var obj = new GameObject(w.Host, TavoGAManager.ObjectName);
        obj.SetActive(false);
        var tavo = obj.AddComponent<TavoGAManager>();
        tavo.Now = () => at;
        obj.SetActive(true);
        return tavo;
    }

    [Fact]
    public void The_start_and_quit_messages_carry_their_ids_and_fields_in_order_and_the_whole_time_online()
    {
        using var w = new ServicesWorld();
        var start = new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Local);
        var tavo = StartTavo(w, start);
        Assert.True(tavo._isInit);
        Assert.Equal(CommonTools.ConvertTimeStamp(start), tavo._startTime);
        tavo.Now = () => start.AddHours(1).AddMinutes(2);
        w.Host.Quit();
        tavo.GameQuit();

        var messages = w.Events().Where(e => e.GetProperty("source").GetString() == TavoSDKInit.Source).ToList();
        Assert.Equal(["init", "10001", "60001"], messages.Select(e => e.GetProperty("event").GetString()));
        var (begin, quit) = (messages[1], messages[2]);
        Assert.Equal(["sub_event", "game_id", "pack_name", "gaid", "device_category", "enter_id", "client_time"], Fields(begin));
        Assert.Equal(["sub_event", "game_id", "pack_name", "gaid", "device_category", "uin", "role_name", "role_id", "allonline_time", "client_time"], Fields(quit));
        Assert.Equal(("101", "601"), (begin.GetProperty("sub_event").GetString(), quit.GetProperty("sub_event").GetString()));
        Assert.Equal((TavoGAManager.DefaultPackName, "pc"), (begin.GetProperty("pack_name").GetString(), begin.GetProperty("device_category").GetString()));
        Assert.Equal((int)CommonTools.ConvertTimeStamp(start), begin.GetProperty("client_time").GetInt32());
        Assert.Equal(3720, quit.GetProperty("allonline_time").GetInt64());
    }

    [Theory]
    [InlineData(true, "iPad13,4", "tablet")]
    [InlineData(true, "SM-X700 Galaxy Tab", "phone")]
    [InlineData(true, "Pixel 8", "phone")]
    [InlineData(false, "iPad13,4", "pc")]
    [InlineData(false, "Debian 12", "pc")]
    public void The_device_category_is_tablet_only_for_a_handheld_iPad(bool handheld, string model, string category) =>
        Assert.Equal(category, TavoGAManager.DeviceCategory(handheld, model));

    [Fact]
    public void The_key_and_secret_are_never_recorded_or_logged()
    {
        using var w = new ServicesWorld();
        StartTavo(w, DateTime.Now);
        var sdk = TavoSDKInit.For(w.Host);
        sdk.AppKey = "key-7f3a9";
        sdk.AppSecret = "secret-0c41e";
        sdk.InitTavoSDK();
        var recorded = File.ReadAllText(w.Data.PathFor(EventLog.FileName));
        Assert.DoesNotContain("7f3a9", recorded, StringComparison.Ordinal);
        Assert.DoesNotContain("0c41e", recorded, StringComparison.Ordinal);
        Assert.Equal(0, w.Warnings("7f3a9") + w.Warnings("0c41e"));
    }

    [Fact]
    public void Each_run_starts_the_event_log_afresh_and_advert_events_name_the_network_and_placement()
    {
        using var w = new ServicesWorld();
        File.WriteAllText(w.Data.PathFor(EventLog.FileName), "{\"event\":\"from the last run\"}\n");
        var ads = w.AdsAfterLaunch();
        w.RunSeconds(16);
        ads.ShowNormalInterstitial();
        w.Host.RunFrames(1);
        w.Click(ads.FullScreenCard!.PlayButton);
        var events = w.Events();
        Assert.Equal("init", events[0].GetProperty("event").GetString());
        Assert.DoesNotContain(events, e => e.GetProperty("event").GetString() == "from the last run");
        var shown = events[^2];
        Assert.Equal(("Show", "Interstitial", "house", "Interstitial"),
            (shown.GetProperty("action").GetString(), shown.GetProperty("ad_type").GetString(), shown.GetProperty("network").GetString(), shown.GetProperty("placement").GetString()));
        Assert.Equal("Clicked Interstitial Interstitial", w.AdEvents()[^1]);
    }

    [Fact]
    public void Quitting_while_an_advert_shows_still_writes_the_quit_message_and_saves_the_profile()
    {
        using var w = new ServicesWorld();
        w.StartUp();
        w.RunUntil(() => w.Ads.FullScreenCard != null && w.Host.Services.Find<Profile>() != null, maxSeconds: 1);
        Profile.Instance!.Coins = 777;
        w.Host.Quit();

        Assert.Contains(w.Events(), e => e.GetProperty("event").GetString() == "60001");
        var saved = new ProfileFile(w.Data.PathFor(Profile.SAVE_NAME)).Load(w.Host.Logger, repair: false);
        Assert.Equal(777, saved.Data.coins);
    }
}
