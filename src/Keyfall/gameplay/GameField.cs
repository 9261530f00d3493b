using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Physics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Progress;
using Keyfall.Rules;

namespace Keyfall.Gameplay;

/// <summary>
/// Builds the world of the game screen: a camera that does not scroll for the theme's background and particles,
/// the scrolling camera with the divider lines, the playback line and the miss line travelling with it, the
/// <see cref="Game"/> object with its state machine, start tile and miss feedback, and the touch effects over
/// everything. The screen's centre messages are drawn between the background and the tiles, so they never hide
/// a tile. The canvas is 4.5 × 8 world units (orthographic size 4); a column is 1.125 units wide.
/// </summary>
public static class GameField
{
    public const float OrthographicSize = 4f;

    /// <summary>Playback line, in units above the bottom edge of the view: where a tile's note sounds.</summary>
    public const float PlaybackLineHeight = 2f;

    /// <summary>The miss line lies this share of a tile height below the view: a tile is missed once half of
    /// it has left the screen.</summary>
    public const float MissLineDepth = 0.5f;

    public const int DividerLines = 3;

    /// <summary>The background picture draws under its particles.</summary>
    public const int BackgroundSortingOrder = -100;

    /// <summary>The red tile of a miss draws over every part of a tile.</summary>
    public const int MissSortingOrder = 10;

    /// <summary>Width of the plain middle of a theme's miss outline picture; the rest is its nine-slice border.</summary>
    public const int MissFlashMiddle = 16;

    /// <summary>Builds the field into the current scene and returns its run; every root object made is added
    /// to <paramref name="roots"/> so the screen can take them down.</summary>
    public static Game Build(EngineHost host, GameplayScene? screen, List<GameObject> roots)
    {
        TileTemplates.EnsureRegistered(host);
        var h = ThemeManager.SingleTileHeight;

        var backdrop = Root(host, roots, "Background Camera", new Vector3(0, 0, -10));
        var staticCamera = backdrop.AddComponent(new Camera
        {
            OrthographicSize = OrthographicSize,
            Depth = 0,
            CullingMask = PlayLayers.BackgroundCameraMask,
            ClearColor = Color.Black,
        });
        var background = new GameObject(host, "Background", backdrop) { Layer = PlayLayers.Background };
        background.Transform.LocalPosition = new Vector3(0, 0, 10);
        var backgroundSprite = background.AddComponent(new SpriteRenderer
        {
            Size = new Vector2(ThemeArt.FieldWidth, ThemeArt.FieldHeight),
            SortingOrder = BackgroundSortingOrder,
        });
        var particles = new GameObject(host, "Particles", backdrop) { Layer = PlayLayers.Background };
        particles.Transform.LocalPosition = new Vector3(0, 0, 10);

        var scroll = Root(host, roots, "Field", new Vector3(0, -1.5f * h + OrthographicSize, 0));
        var view = new GameObject(host, "Main Camera", scroll) { Tag = Tags.MainCamera };
        view.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = view.AddComponent(new Camera
        {
            OrthographicSize = OrthographicSize,
            Depth = 1,
            CullingMask = PlayLayers.ScrollingCameraMask,
        });
        var playback = new GameObject(host, "PlaybackLine", scroll) { Tag = GameConstanst.PlaybackTag };
        playback.Transform.LocalPosition = new Vector3(0, -OrthographicSize + PlaybackLineHeight, 0);
        var miss = new GameObject(host, "MissLine", scroll) { Tag = GameConstanst.MissTag };
        miss.Transform.LocalPosition = new Vector3(0, -OrthographicSize - MissLineDepth * h, 0);
        var lines = new Transform[DividerLines];
        for (var i = 0; i < DividerLines; i++)
        {
            var line = new GameObject(host, "Line", scroll) { Layer = PlayLayers.Field };
            line.AddComponent(new SpriteRenderer
            {
                Size = new Vector2(0.012f, OrthographicSize * 2 + 1),
                Color = new Color(1f, 1f, 1f, 0.10f),
                SortingOrder = -1,
            });
            lines[i] = line.Transform;
        }

        var gameObject = Root(host, roots, "Game", Vector3.Zero);
        var stateManager = gameObject.AddComponent<StateManager>();
        var game = gameObject.AddComponent<Game>();
        var start = CreateStartTile(host, gameObject, h);
        gameObject.AddComponent(new MissFeedback { marker = CreateMissMarker(host, gameObject), shaken = [view.Transform, backdrop.Transform] });
        if (screen != null) staticCamera.AfterDraw = screen.DrawUnderTiles;

        var fx = Root(host, roots, "FX Camera", new Vector3(0, 0, -10));
        var fxCamera = fx.AddComponent(new Camera
        {
            OrthographicSize = OrthographicSize,
            Depth = 2,
            CullingMask = PlayLayers.EffectsCameraMask,
        });
        var effects = ClickEffects.Create(host, fx);

        game.camera = camera;
        game.staticCamera = staticCamera;
        game.fxCamera = fxCamera;
        game.stateManager = stateManager;
        game.gameplayScene = screen;
        game.startTileObject = start;
        game.lines = lines;
        game.playbackTransform = playback.Transform;
        game.missTransform = miss.Transform;
        game.particleGroup = particles;
        game.background = backgroundSprite;
        game.clickEffects = effects;
        return game;
    }

    private static GameObject Root(EngineHost host, List<GameObject> roots, string name, Vector3 position)
    {
        var obj = new GameObject(host, name);
        obj.Transform.LocalPosition = position;
        roots.Add(obj);
        return obj;
    }

    /// <summary>The red tile shown over a missed one: the theme's outline, sliced so its corners match any tile.</summary>
    private static SpriteRenderer CreateMissMarker(EngineHost host, GameObject parent)
    {
        var picture = ThemeArt.Load(host, ThemeManager.Current.PathOf(ThemePictures.MissFlash), ThemeArt.PixelsPerUnit);
        var border = MathF.Max(0f, (MathF.Min(picture.Rect.Width, picture.Rect.Height) - MissFlashMiddle) / 2);
        var sliced = new Sprite(picture.Texture, picture.Rect, picture.PixelsPerUnit, null, new Vector4(border));
        var obj = new GameObject(host, "MissMarker", parent) { Layer = PlayLayers.Field };
        return obj.AddComponent(new SpriteRenderer { Sprite = sliced, DrawMode = DrawMode.Sliced, SortingOrder = MissSortingOrder });
    }

    private static StartTile CreateStartTile(EngineHost host, GameObject parent, float h)
    {
        var theme = ThemeManager.Current;
        var obj = new GameObject(host, "StartTile", parent) { Layer = PlayLayers.Tiles };
        var sprite = obj.AddComponent(new SpriteRenderer { Sprite = TileTemplates.FromBase(ThemeArt.LoadTile(host, theme.SingleTilePath)) });
        var collider = obj.AddComponent<BoxCollider2D>();
        var mark = new GameObject(host, "StartSymbol", obj) { Layer = PlayLayers.Tiles };
        var symbol = ThemeArt.Load(host, theme.PathOf(ThemePictures.StartSymbol), ThemeArt.PixelsPerUnit);
        // Two thirds of a column wide, in the tile's own units (the tile is scaled by its width).
        mark.AddComponent(new SpriteRenderer { Sprite = symbol, Size = new Vector2(0.55f, 0.55f), SortingOrder = 1 });
        var tile = obj.AddComponent(new StartTile { tileHeight = h, startSprite = mark });
        tile.sprite = sprite;
        tile.boxCollider = collider;
        tile.IsStart = true;
        tile.Type = Song.NoteType.Single;
        tile.Reset();
        return tile;
    }
}
