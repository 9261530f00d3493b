using System.Numerics;
using Keyfall.Engine.Input;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.UI.Themes;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Gameplay;

/// <summary>The instrument panel before a run: a strip of entries that never comes to rest with one cut off.</summary>
public sealed class InstrumentStripTests
{
    /// <summary>The entries showing in the strip: every one must be whole, and as many as the panel is made for.</summary>
    private static void AssertWholeEntries(HorizontalStrip strip, string when)
    {
        var view = strip.Rect;
        var showing = strip.Content.Children.Where(e => e.Rect.Right > view.X + 0.5f && e.Rect.X < view.Right - 0.5f).ToList();
        Assert.True(showing.Count == InstrumentPanel.InstrumentsShown, $"{when}: {showing.Count} entries show");
        Assert.All(showing, e => Assert.True(e.Rect.X >= view.X - 0.5f && e.Rect.Right <= view.Right + 0.5f,
            $"{when}: entry {e.Name} is cut ({e.Rect.X:0}..{e.Rect.Right:0} in {view.X:0}..{view.Right:0})"));
        Assert.True(view.X >= 0 && view.Right <= strip.Context!.Host.CanvasSize.X, $"{when}: the strip leaves the canvas");
    }

    [Fact]
    public void DraggedWheeledOrSteppedTheStripComesToRestOnWholeEntries()
    {
        using var world = new PlayWorld(Steady(8));
        world.Step(40);
        var screen = (InstrumentPanel)world.Screen.instrumentPanel!;
        var strip = screen.instrumentScrollView;
        Assert.True(strip.Content.ChildCount > InstrumentPanel.InstrumentsShown, "there are more instruments than fit at once");
        AssertWholeEntries(strip, "at first");
        Assert.False(screen.previousInstruments.Visible);

        // A drag of two thirds of an entry, let go between two entries: the strip goes on to the next one.
        var at = strip.Rect.Center;
        var t = world.NextFrameTime;
        world.Input.Add(InputEvent.Down(t, at));
        for (var i = 1; i <= 10; i++) world.Input.Add(InputEvent.Move(t + i / 60.0, at - new Vector2(i * 33f, 0)));
        world.Input.Add(InputEvent.Up(t + 11 / 60.0, at - new Vector2(330f, 0)));
        world.Step(60);
        Assert.Equal(strip.ItemWidth + strip.Spacing, strip.Offset, 1);
        AssertWholeEntries(strip, "after a drag");

        screen.nextInstruments.Click();
        world.Step(40);
        AssertWholeEntries(strip, "after the next button");
        Assert.True(screen.previousInstruments.Visible);

        while (screen.nextInstruments.Visible)
        {
            screen.nextInstruments.Click();
            world.Step(40);
        }
        Assert.Equal(strip.MaxOffset, strip.Offset, 1);
        AssertWholeEntries(strip, "at the right end");
    }

    [Fact]
    public void APlaceGivenBeforeTheStripIsLaidOutIsKeptAndRestsOnAnEntry()
    {
        using var t = new GameTestHost();
        var screens = new ScreenManager(t.Host);
        t.Host.AddSystem(screens);
        var strip = new HorizontalStrip { ItemWidth = 300, Spacing = 20, Padding = 20, SnapToItems = true };
        for (var i = 0; i < 8; i++) strip.AddItem(new Widget("entry" + i));
        // Stored by the last run before the screen was laid out again: it must not be lost to a width of 0.
        strip.HorizontalNormalizedPosition = 0.52f;
        screens.Root.Add(strip).At(0, 0, 660, 100);
        t.Host.Step();
        Assert.Equal(0, strip.Offset % 320, 1);
        Assert.InRange(strip.Offset, 0.52f * strip.MaxOffset - 160, 0.52f * strip.MaxOffset + 160);
        Assert.Equal(strip.Offset / strip.MaxOffset, strip.HorizontalNormalizedPosition, 3);
    }
}
