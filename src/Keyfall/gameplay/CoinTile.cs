using System.Numerics;
using Keyfall.Engine.Physics;
using Keyfall.Progress;

namespace Keyfall.Gameplay;

/// <summary>
/// A bonus tile after the first pass: a press takes the coin at once; missing it costs nothing. Every theme has
/// one pool of coin tiles, so each coin takes on the theme in use when it is reset: a coin drawn on another
/// theme's tile would not stand out on this theme's field.
/// </summary>
public sealed class CoinTile : TileObject
{
    /// <summary>World height of the coin tile: the theme's single-tile height.</summary>
    public float tileHeight = 2f;

    private ThemeData? shownTheme;

    public override void Press(int touchIndex)
    {
        base.Press(0);
        Hide();
    }

    public override void Hide() => GameObject.SetActive(false);

    public override void Miss() { }

    public override void Reset()
    {
        base.Reset();
        ShowTheme(ThemeManager.Current);
    }

    /// <summary>Draws the coin on <paramref name="theme"/>'s tile (its picture falls back to the default theme's).</summary>
    public void ShowTheme(ThemeData theme)
    {
        if (sprite == null || shownTheme == theme) return;
        shownTheme = theme;
        sprite.Sprite = TileTemplates.FromBase(ThemeArt.LoadTile(Host, theme.PathOf(ThemePictures.CoinTile)));
    }

    /// <summary>Scaled by the width like a single tile, so the coin picture keeps its proportions.</summary>
    public override void SetWidth(float w)
    {
        base.SetWidth(w);
        if (w <= 0) return;
        Transform.LocalScale = new Vector3(w, w, 1f);
        var localHeight = tileHeight / w;
        if (sprite != null) sprite.Size = new Vector2(1f, localHeight);
        if (boxCollider != null)
        {
            boxCollider.Size = new Vector2(1f, localHeight);
            boxCollider.Offset = new Vector2(0f, localHeight / 2);
        }
    }
}
