using Keyfall.Cli;
using Keyfall.Engine.Core;
using Keyfall.Engine.Logging;
using Keyfall.Engine.Storage;
using Keyfall.Services;

namespace Keyfall.Tests.Gameplay;

public sealed class ThreadedCallbackManagerTests : IDisposable
{
    private readonly MemorySink log = new();
    private readonly EngineHost host;

    public ThreadedCallbackManagerTests()
    {
        host = new EngineHost(new EngineOptions { LogSinks = [(log, LogLevel.Debug)] });
        GameServices.Register(host);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ActionsFromTwoThreadsAtOnceEachRunOnceOnTheMainThreadInTheNextFrame()
    {
        ThreadedCallbackManager.Ensure(host);
        host.Step();
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<(string Name, int Thread)>();
        using var gate = new Barrier(2);
        var threads = new[] { "a", "b" }.Select(name => new Thread(() =>
        {
            gate.SignalAndWait();
            for (var i = 0; i < 100; i++) ThreadedCallbackManager.AddCallback(host, () => ran.Add((name, Environment.CurrentManagedThreadId)));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(ran);
        Assert.Equal(200, ThreadedCallbackManager.PendingCount(host));
        host.Step();
        Assert.Equal(200, ran.Count);
        Assert.Equal(100, ran.Count(r => r.Name == "a"));
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
        host.RunFrames(3);
        Assert.Equal(200, ran.Count);
    }

    [Fact]
    public void AnActionQueuedByAnActionRunsAFrameLaterAndOrderIsKept()
    {
        ThreadedCallbackManager.Ensure(host);
        var order = new List<string>();
        ThreadedCallbackManager.AddCallback(host, () =>
        {
            order.Add("first");
            ThreadedCallbackManager.AddCallback(host, () => order.Add("nested"));
        });
        ThreadedCallbackManager.AddCallback(host, () => order.Add("second"));
        host.Step();
        Assert.Equal(["first", "second"], order);
        host.Step();
        Assert.Equal(["first", "second", "nested"], order);
    }

    [Fact]
    public void ActionsQueuedBeforeTheManagerExistsWaitForIt()
    {
        var ran = false;
        ThreadedCallbackManager.AddCallback(host, () => ran = true);
        host.RunFrames(5);
        Assert.False(ran);
        ThreadedCallbackManager.Ensure(host);
        host.RunFrames(2);
        Assert.True(ran);
    }

    [Fact]
    public void AFailingActionDoesNotStopTheOthersAndALaterManagerStandsDown()
    {
        var first = ThreadedCallbackManager.Ensure(host);
        var copy = new Keyfall.Engine.Scene.GameObject(host, "copy").AddComponent<ThreadedCallbackManager>();
        var ran = false;
        ThreadedCallbackManager.AddCallback(host, () => throw new InvalidOperationException("boom"));
        ThreadedCallbackManager.AddCallback(host, () => ran = true);
        host.RunFrames(2);
        Assert.True(ran);
        Assert.True(log.Count(l => l.Contains("boom", StringComparison.Ordinal)) > 0);
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, ThreadedCallbackManager.Instance);
    }
}
