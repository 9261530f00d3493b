using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;

namespace Keyfall.Engine.Tests.Core;

/// <summary>The window's focus, minimised state and screen lock, reported to the host, pause and resume the app.</summary>
public class AppFocusTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        protected override void Update() => Calls.Add("Update");
        protected override void OnApplicationPause(bool paused) => Calls.Add("Pause:" + paused);
    }

    private sealed class FrameCounter : IRenderer
    {
        public int Frames;
        public void BeginFrame() => Frames++;
        public void Clear(Color color) { }
        public void DrawQuad(Texture? texture, RectF source, Vector2 center, Vector2 size, float rotationDegrees, Color color) { }
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { }
        public Vector2 MeasureText(string text, float fontSize) => Vector2.Zero;
        public void BeginClip(RectF rect) { }
        public void EndClip() { }
        public void EndFrame() { }
    }

    [Theory]
    [InlineData(true, false, false, false, null)]
    [InlineData(false, false, false, false, "the window lost the focus")]
    [InlineData(false, false, false, true, null)]
    [InlineData(true, true, false, true, "the window is minimised")]
    [InlineData(false, true, false, false, "the window is minimised")]
    [InlineData(true, false, true, true, "the screen is locked")]
    [InlineData(false, false, true, false, "the screen is locked")]
    public void The_app_pauses_when_minimised_locked_or_unfocused_unless_the_player_keeps_it_running(
        bool focused, bool minimized, bool locked, bool keepRunning, string? reason)
    {
        using var t = new TestHost();
        var probe = new GameObject(t.Host, "probe").AddComponent<Probe>();
        t.Host.Focus.KeepRunningWithoutFocus = keepRunning;
        t.Host.Focus.Report(focused, minimized, locked);
        Assert.Equal(reason != null, t.Host.IsPaused);
        Assert.Equal(reason, t.Host.Focus.PauseReason);
        Assert.Equal(reason != null ? ["Pause:True"] : [], probe.Calls);
        if (reason != null) Assert.Equal(1, t.Log.Count(l => l.Contains("app paused: " + reason, StringComparison.Ordinal)));

        // Back to a focused, visible window on an unlocked screen: running again, told once.
        t.Host.Focus.Report(true, false, false);
        Assert.False(t.Host.IsPaused);
        Assert.Equal(reason != null ? ["Pause:True", "Pause:False"] : [], probe.Calls);
    }

    [Fact]
    public void Reports_that_change_nothing_tell_nobody_and_the_choice_applies_at_once()
    {
        using var t = new TestHost();
        var probe = new GameObject(t.Host, "probe").AddComponent<Probe>();
        t.Host.Focus.Report(false, false, false);
        t.Host.Focus.Report(false, false, false);
        t.Host.Focus.Report(false, true, false);
        Assert.Equal(["Pause:True"], probe.Calls);
        t.Host.Focus.Report(false, false, false);
        t.Host.Focus.KeepRunningWithoutFocus = true;
        Assert.False(t.Host.IsPaused);
        t.Host.Focus.KeepRunningWithoutFocus = false;
        Assert.True(t.Host.IsPaused);
        Assert.Equal(["Pause:True", "Pause:False", "Pause:True"], probe.Calls);
    }

    [Fact]
    public void A_paused_host_only_draws_and_game_time_takes_up_where_it_stopped()
    {
        using var t = new TestHost();
        var renderer = new FrameCounter();
        t.Host.Renderer = renderer;
        var probe = new GameObject(t.Host, "probe").AddComponent<Probe>();
        var ticks = 0;
        t.Host.Scheduler.Schedule(0.5, () => ticks++);
        t.Host.RunFrames(10);
        var time = t.Host.Clock.Time;
        var frames = t.Host.Clock.FrameCount;
        var updates = probe.Calls.Count;

        t.Host.Focus.Report(false, false, false);
        t.Host.RunFrames(120);
        Assert.Equal(time, t.Host.Clock.Time);
        Assert.Equal(frames, t.Host.Clock.FrameCount);
        Assert.Equal(updates + 1, probe.Calls.Count); // the pause notice, no updates
        Assert.Equal(0, ticks);
        Assert.Equal(130, renderer.Frames);

        t.Host.Focus.Report(true, false, false);
        t.Host.RunFrames(30);
        Assert.Equal(time + 0.5, t.Host.Clock.Time, 6);
        Assert.Equal(1, ticks);
    }

    [Fact]
    public void In_real_time_the_first_frame_after_a_pause_is_an_ordinary_frame()
    {
        using var t = new TestHost();
        t.Host.Clock.FixedStep = false;
        t.Host.Clock.MaxDeltaTime = 10;
        t.Host.RunFrames(3);
        t.Host.Focus.Report(true, true, false);
        Thread.Sleep(300);
        t.Host.Step();
        t.Host.Focus.Report(true, false, false);
        t.Host.Step();
        Assert.InRange(t.Host.Clock.UnscaledDeltaTime, 0f, 0.1f);
    }
}
