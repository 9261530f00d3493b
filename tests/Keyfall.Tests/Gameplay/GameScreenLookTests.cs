using System.Numerics;
using Keyfall.Engine.Imaging;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Tests.Themes;
using Keyfall.UI.Themes;
using static Keyfall.Tests.Gameplay.Charts;

namespace Keyfall.Tests.Gameplay;

/// <summary>What the game screen draws, frame by frame: the order of its layers and what shows through what.</summary>
public sealed class GameScreenLookTests
{
    private static bool IsTile(RecordingRenderer.Call c) =>
        c.Texture is { } path && (path.Contains("SingleTile") || path.Contains("LongTile") || path.Contains("CoinTile"));

    [Fact]
    public void MessagesAreDrawnOverTheBackgroundAndUnderEveryTile()
    {
        using var world = new PlayWorld(Steady(40, step: 0.3f));
        world.Start();
        world.Step(20);
        world.Screen.ShowMessage(GameplayScene.FinishMessage);
        world.Step(2);
        var r = new RecordingRenderer();
        world.Host.Renderer = r;
        world.Host.Render();

        var background = r.First(c => c.Texture?.Contains("BackgroundImage") == true);
        var firstTile = r.First(IsTile);
        var message = r.First(c => c.Text == "Finish");
        Assert.True(background >= 0 && firstTile >= 0 && message >= 0, "background, a tile and the message are all drawn");
        Assert.InRange(message, background + 1, firstTile - 1);
        Assert.True(r.Last(c => c.Text == "Finish") < firstTile, "no part of the message is drawn after the tiles");
    }

    [Fact]
    public void TheScoreAndTheMessageHaveASolidOutlineThatStandsOutFromTheirText()
    {
        using var world = new PlayWorld(Steady(40, step: 0.3f));
        world.Game.Score = 128;
        world.Screen.ShowMessage("2 Stars");
        world.Step(10);
        var r = new RecordingRenderer();
        world.Host.Renderer = r;
        world.Host.Render();

        foreach (var text in new[] { "128", "2 Stars" })
        {
            var calls = r.Calls.Where(c => c.Text == text).ToList();
            Assert.True(calls.Count > 8, $"\"{text}\" is drawn with an outline");
            // The text itself comes last, over its outline.
            var fill = calls[^1];
            var outline = calls[..^1];
            Assert.All(outline, c => Assert.Equal(1f, c.Color.A));
            Assert.All(outline, c => Assert.True(Wcag.Contrast(c.Color, fill.Color) >= 4.5, $"\"{text}\": outline {Wcag.Contrast(c.Color, fill.Color):0.0}:1 to its text"));
            var offsets = outline.Select(c => c.At - fill.At).ToList();
            Assert.True(offsets.Max(o => o.Length()) >= 0.05f * fill.Size, $"\"{text}\": the outline is at least a twentieth of the text size wide");
            // Copies all round the text, so the band is closed on every side.
            var angles = offsets.Where(o => o.Length() > 0.5f).Select(o => MathF.Atan2(o.Y, o.X)).Order().ToList();
            var gaps = angles.Zip(angles.Skip(1), (a, b) => b - a).Append(angles[0] + 2 * MathF.PI - angles[^1]);
            Assert.True(gaps.Max() <= MathF.PI / 4 + 1e-3f, $"\"{text}\": the outline leaves a side open");
        }
    }

    [Fact]
    public void CoinsAreDrawnOnTheTileOfTheThemeInUseEvenFromAPoolMadeUnderAnother()
    {
        using var world = new PlayWorld(Steady(8), theme: 4);
        var coins = SpritesUnder(world.Game.GameObject).Where(s => s.GetComponent<CoinTile>() != null).ToList();
        Assert.Equal(10, coins.Count);
        Assert.All(coins, c => Assert.EndsWith(Path.Combine("Themes", "Neon", "CoinTile.png"), c.Sprite!.Texture.FilePath));
        Assert.All(coins, c => Assert.Equal(ThemeManager.ThemeDataList[4].singleTileHeight, c.DrawSize.Y, 3));

        // The pool outlives the run: a coin taken out again under another theme takes that theme's look.
        Keyfall.Progress.Profile.Instance!.ThemeId = 2;
        var coin = coins[0].GetComponent<CoinTile>()!;
        coin.Reset();
        Assert.EndsWith(Path.Combine("Themes", "Dawn", "CoinTile.png"), coins[0].Sprite!.Texture.FilePath);
    }

    /// <summary>
    /// Draws the screen before the first tap twice, the second time with the background, the divider lines and
    /// every note tile recoloured; inside the start tile and the two panels not one pixel may change.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void NothingShowsThroughTheStartTileOrTheSongAndInstrumentPanels(int theme)
    {
        using var world = new PlayWorld(Steady(40, step: 0.3f), theme: theme);
        world.Step(60);
        var screen = world.Screen;
        var canvas = world.Host.CanvasSize;
        var renderer = new SoftwareRenderer((int)canvas.X, (int)canvas.Y);
        world.Host.Renderer = renderer;
        world.Host.Render();
        var before = renderer.Frame;

        var start = world.Game.startTileObject!;
        foreach (var sprite in SpritesUnder(world.Game.GameObject).Concat(SpritesUnder(world.Game.background!.GameObject))
                     .Concat(world.Game.lines.Select(l => l.GameObject.GetComponent<SpriteRenderer>()!)))
            if (!IsPartOf(sprite, start.GameObject)) sprite.Color = new Color(0.1f, 0.9f, 0.2f, sprite.Color.A);
        world.Host.Render();
        var after = renderer.Frame;

        var view = world.Game.camera!;
        var b = start.boxCollider!.WorldBounds;
        var topLeft = view.WorldToScreen(new Vector3(b.X, b.Bottom, 0));
        var bottomRight = view.WorldToScreen(new Vector3(b.Right, b.Y, 0));
        // Inside the rounded corners and the glow around the body.
        var areas = new (string Name, RectF Rect)[]
        {
            ("start tile", Inset(new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, MathF.Min(bottomRight.Y, canvas.Y) - topLeft.Y), 36)),
            ("song panel", Inset(screen.SongInfoCanvasGroup.Rect, 44)),
            ("instrument panel", Inset(screen.InstrumentCanvasGroup.Rect, 40)),
        };
        foreach (var (name, rect) in areas)
        {
            var changed = Changed(before, after, rect);
            Assert.True(changed == 0, $"{ThemeManager.ThemeDataList[theme].id}: {changed} pixels of the {name} show what lies behind it");
        }
    }

    private static IEnumerable<SpriteRenderer> SpritesUnder(GameObject root)
    {
        var own = new List<SpriteRenderer>();
        root.GetComponents(own);
        foreach (var s in own) yield return s;
        foreach (var child in root.Transform.Children)
        foreach (var s in SpritesUnder(child.GameObject))
            yield return s;
    }

    private static bool IsPartOf(SpriteRenderer sprite, GameObject root)
    {
        for (var t = sprite.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    private static RectF Inset(RectF r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    private static int Changed(RgbaImage a, RgbaImage b, RectF rect)
    {
        var count = 0;
        for (var y = (int)MathF.Max(0, rect.Y); y < (int)MathF.Min(a.Height, rect.Bottom); y++)
        for (var x = (int)MathF.Max(0, rect.X); x < (int)MathF.Min(a.Width, rect.Right); x++)
        {
            var i = (y * a.Width + x) * 4;
            for (var k = 0; k < 3; k++)
                if (Math.Abs(a.Pixels[i + k] - b.Pixels[i + k]) > 1)
                {
                    count++;
                    break;
                }
        }
        return count;
    }
}
