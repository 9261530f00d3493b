using System.Numerics;
using Keyfall.Engine.Core;
using Keyfall.Engine.Physics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// The object templates the play run's pools are made from: "PlaybackTile" and "CoinTile" (which takes on the
/// theme in use), and for every theme its single tile and long tile under the theme's paths. Tile pictures are one unit wide (a tile is scaled by
/// its width) and drawn from the tile's base up; note tiles, coins and the start tile carry a collider on the
/// tap layer, playback tiles carry none.
/// </summary>
public static class TileTemplates
{
    /// <summary>Width the hold area reaches past the tile on each side, as a share of the tile's width.</summary>
    private const float HoldAreaMargin = 0.15f;

    public static void Register(EngineHost host)
    {
        host.Resources.RegisterTemplate(ThemeManager.PlaybackTilePath, CreatePlaybackTile);
        host.Resources.RegisterTemplate(ThemeManager.CoinTilePath, h => CreateCoinTile(h));
        foreach (var theme in ThemeManager.ThemeDataList)
        {
            host.Resources.RegisterTemplate(theme.SingleTilePath, h => CreateSingleTile(h, theme));
            host.Resources.RegisterTemplate(theme.LongTilePath, h => CreateLongTile(h, theme));
        }
    }

    /// <summary>Registers the templates unless the host has them already.</summary>
    public static void EnsureRegistered(EngineHost host)
    {
        if (!host.Resources.HasTemplate(ThemeManager.PlaybackTilePath)) Register(host);
    }

    public static GameObject CreatePlaybackTile(EngineHost host)
    {
        var obj = new GameObject(host, ThemeManager.PlaybackTilePath) { Layer = PlayLayers.Playback };
        var tile = obj.AddComponent<PlaybackTile>();
        tile.Type = NoteType.Playback;
        return obj;
    }

    public static GameObject CreateCoinTile(EngineHost host)
    {
        var obj = new GameObject(host, ThemeManager.CoinTilePath) { Layer = PlayLayers.Tiles };
        var sprite = obj.AddComponent(new SpriteRenderer());
        var collider = obj.AddComponent<BoxCollider2D>();
        var tile = obj.AddComponent<CoinTile>();
        tile.sprite = sprite;
        tile.boxCollider = collider;
        tile.Type = NoteType.Coin;
        tile.ShowTheme(ThemeManager.Current);
        return obj;
    }

    public static GameObject CreateSingleTile(EngineHost host, ThemeData theme)
    {
        var obj = new GameObject(host, theme.SingleTilePath) { Layer = PlayLayers.Tiles };
        var sprite = obj.AddComponent(new SpriteRenderer { Sprite = FromBase(ThemeArt.LoadTile(host, theme.SingleTilePath)) });
        var collider = obj.AddComponent<BoxCollider2D>();
        var tile = obj.AddComponent(new SingleTile { tileHeight = theme.singleTileHeight });
        tile.sprite = sprite;
        tile.boxCollider = collider;
        tile.Type = NoteType.Single;
        return obj;
    }

    public static GameObject CreateLongTile(EngineHost host, ThemeData theme)
    {
        var obj = new GameObject(host, theme.LongTilePath) { Layer = PlayLayers.Tiles };
        var collider = obj.AddComponent<BoxCollider2D>();
        var tail = Part(host, obj, "Tail", theme.PathOf(ThemePictures.LongTileTail), 0);
        var body = Part(host, obj, "Body", theme.LongTilePath, 0);
        var head = Part(host, obj, "Head", theme.PathOf(ThemePictures.LongTileHead), 0);
        var fill = Part(host, obj, "Fill", theme.PathOf(ThemePictures.LongTileFill), 1);
        fill.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);

        var buttonSprite = ThemeArt.Load(host, theme.PathOf(ThemePictures.LongTileButton), ThemeArt.PixelsPerUnit);
        var button = Part(host, obj, "Button", null, 2);
        button.Sprite = buttonSprite;
        button.Size = buttonSprite.WorldSize * (0.45f / MathF.Max(buttonSprite.WorldSize.X, 0.01f));
        button.Transform.LocalPosition = new Vector3(0f, 0.4f, -0.02f);

        var area = new GameObject(host, "HoldArea", obj) { Layer = PlayLayers.HoldArea };
        area.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        area.AddComponent(new BoxCollider2D { Size = new Vector2(1f + 2 * HoldAreaMargin, 1f) });
        var detect = area.AddComponent<HoldingDetect>();

        var tile = new LongTile
        {
            sprite = body,
            head = head,
            tail = tail,
            fill = fill,
            button = button,
            boxCollider = collider,
            holdingDetect = detect,
            // The ends keep the height they were drawn at (240 px per unit) however tall the tile is.
            headHeight = PixelHeight(head) ,
            tailHeight = PixelHeight(tail),
            Type = NoteType.Long,
        };
        obj.AddComponent(tile);
        fill.Enabled = false;
        return obj;
    }

    /// <summary>The same picture with its pivot at the middle of its bottom edge.</summary>
    public static Sprite FromBase(Sprite s) => new(s.Texture, s.Rect, s.PixelsPerUnit, new Vector2(0.5f, 0f), s.Border);

    private static SpriteRenderer Part(EngineHost host, GameObject parent, string name, string? path, int order)
    {
        var obj = new GameObject(host, name, parent) { Layer = PlayLayers.Tiles };
        return obj.AddComponent(new SpriteRenderer
        {
            Sprite = path == null ? null : ThemeArt.LoadTile(host, path),
            SortingOrder = order,
        });
    }

    private static float PixelHeight(SpriteRenderer part) =>
        part.Sprite == null || part.Sprite.Texture.IsPlaceholder ? 0f : part.Sprite.Rect.Height / ThemeArt.PixelsPerUnit;
}
