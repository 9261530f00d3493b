using System.Numerics;
using Keyfall.Engine.Physics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;

namespace Keyfall.Gameplay;

/// <summary>The tile below the first note: pressing it sets the field moving. It is never recycled. Until it is
/// pressed it shows the theme's tile as it is, opaque, so nothing of the field shows through its play mark.</summary>
public sealed class StartTile : TileObject
{
    private static readonly Color ReadyColor = Color.White;

    /// <summary>The play mark on the tile.</summary>
    public GameObject? startSprite;

    public override void Press(int touchIndex)
    {
        if (!_pressed)
        {
            _pressed = true;
            this.touchIndex = touchIndex;
        }
        Hide();
    }

    public override void Hide()
    {
        if (sprite != null) sprite.Color = sprite.Color.WithAlpha(0.2f);
        // The mark goes with the press, so the faded tile no longer asks to be tapped.
        startSprite?.SetActive(false);
    }

    public override void Reset()
    {
        base.Reset();
        if (sprite != null) sprite.Color = ReadyColor;
        startSprite?.SetActive(true);
    }

    /// <summary>World height of the tile: the theme's single-tile height.</summary>
    public float tileHeight = 2f;

    /// <summary>The start tile is a column wide and keeps its picture's proportions, like a single tile.</summary>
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
        if (startSprite != null)
            startSprite.Transform.LocalPosition = new Vector3(0f, localHeight / 2, -0.01f);
    }
}
