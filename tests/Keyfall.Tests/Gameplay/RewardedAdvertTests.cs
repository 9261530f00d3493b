using Keyfall.Cli;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Resources;
using Keyfall.Engine.Scene;
using Keyfall.Engine.Storage;
using Keyfall.Engine.UI;
using Keyfall.Services;

namespace Keyfall.Tests.Gameplay;

public sealed class RewardedAdvertTests : IDisposable
{
    private readonly EngineHost host;
    private readonly HouseAdvertManager ads;

    public RewardedAdvertTests()
    {
        host = new EngineHost(new EngineOptions
        {
            AssetsPath = AssetLocator.Find(),
            LogSinks = [(new MemorySink(), LogLevel.Debug)],
        });
        GameServices.Register(host);
        host.AddSystem(new ScreenManager(host));
        ads = new GameObject(host, HouseAdvertManager.ObjectName).AddComponent<HouseAdvertManager>();
        ads.watchSeconds = 2f;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>The reward notice comes from a worker thread: frames go on with real time for it to arrive.</summary>
    private bool RunUntilReal(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !condition())
        {
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void AWatchedAdvertPaysOnceOnTheMainThreadWhileTimeStoodStill()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var runs = new List<int>();
        Assert.True(ads.RewardedAdsIsReady());
        ads.ShowRewardAds(BaseAdsManager.RewardType.RePlay, () => runs.Add(Environment.CurrentManagedThreadId));
        Assert.Equal(BaseAdsManager.RewardType.RePlay, ads.rewardType);
        Assert.Equal("RePlay", ads.GetGAPlacementByRewardType());
        Assert.NotNull(ads.Card);
        Assert.Equal(0f, host.Clock.TimeScale);
        Assert.True(AudioSystem.For(host).Paused);
        var gameTime = host.Clock.Time;
        host.RunFrames(60);
        Assert.Empty(runs);
        Assert.Equal(gameTime, host.Clock.Time);
        Assert.True(RunUntilReal(() => runs.Count > 0));
        Assert.Equal([mainThread], runs);
        Assert.Equal(BaseAdsManager.RewardType.Null, ads.rewardType);
        ads.Card!.CloseButton.Click();
        host.RunFrames(30);
        Assert.Single(runs);
        Assert.Null(ads.Card);
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.False(AudioSystem.For(host).Paused);
    }

    [Fact]
    public void AnAdvertClosedBeforeItsEndPaysNothing()
    {
        var paid = false;
        ads.ShowRewardAds(BaseAdsManager.RewardType.GetMoney, () => paid = true);
        host.RunFrames(30);
        ads.Card!.CloseButton.Click();
        host.RunFrames(300);
        Assert.False(paid);
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.Equal(0, ads.RewardsGranted);
    }

    [Fact]
    public void OfTwoRequestsOnlyTheSecondCanBePaid()
    {
        var paid = new List<string>();
        ads.RewardDispatcher = static notice => notice();
        ads.ShowRewardAds(BaseAdsManager.RewardType.GetMoney, () => paid.Add("first"));
        ads.ShowRewardAds(BaseAdsManager.RewardType.GetDiamond, () => paid.Add("second"));
        Assert.True(host.RunUntil(() => paid.Count > 0, 600));
        host.RunFrames(10);
        Assert.Equal(["second"], paid);
    }

    [Fact]
    public void ASecondManagerStandsDown()
    {
        var second = new GameObject(host, "Other").AddComponent<HouseAdvertManager>();
        host.Step();
        Assert.Same(ads, BaseAdsManager.INSTANCE);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void WithoutAScreenNothingShowsAndNothingIsPaid()
    {
        using var bare = new EngineHost(new EngineOptions { AssetsPath = AssetLocator.Find() });
        GameServices.Register(bare);
        var manager = new GameObject(bare, HouseAdvertManager.ObjectName).AddComponent<HouseAdvertManager>();
        var paid = false;
        Assert.False(manager.RewardedAdsIsReady());
        manager.ShowRewardAds(BaseAdsManager.RewardType.Test, () => paid = true);
        bare.RunFrames(600);
        Assert.False(paid);
        Assert.Equal(1f, bare.Clock.TimeScale);
    }
}
