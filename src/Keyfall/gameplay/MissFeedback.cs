using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;

namespace Keyfall.Gameplay;

/// <summary>
/// Shows a miss plainly: a red tile over the one that was missed, flashing three times and then staying, and a
/// short sideways shake of the field (the background and the tiles, not the score). With
/// <see cref="MissEffects"/> switched off the red tile is steady and nothing shakes. The red tile is an object of
/// its own because a missed single tile goes back to its pool in the same frame. It is cleared once the field
/// may move again (after a revive). Times are unscaled, computed from the moment of the miss.
/// </summary>
public sealed class MissFeedback : Component
{
    public const float FlashStep = 0.09f;
    public const int FlashSteps = 6;
    public const float ShakeTime = 0.35f;

    /// <summary>Largest sideways offset of the shake, in world units (about 2 % of the field's width).</summary>
    public const float ShakeAmplitude = 0.09f;

    public const float ShakeFrequency = 16f;

    public static readonly Color Red = Color.FromRgb(0xFF2438);
    public const float BrightAlpha = 1f;
    public const float DimAlpha = 0.35f;
    public const float HeldAlpha = 0.9f;

    /// <summary>The red tile: the theme's tile outline, nine-sliced to the missed tile's size.</summary>
    public SpriteRenderer? marker;

    /// <summary>What shakes: the scrolling camera and the camera of the background.</summary>
    public Transform[] shaken = [];

    private double missAt = double.NaN;
    private bool moving;

    /// <summary>Whether a miss is being shown.</summary>
    public bool Showing => !double.IsNaN(missAt);

    /// <summary>The current sideways offset of the field (0 when still).</summary>
    public float ShakeOffset { get; private set; }

    /// <summary>Shows the miss of <paramref name="tile"/>, as it stands now.</summary>
    public void Show(TileObject tile)
    {
        if (marker == null) return;
        var bounds = tile.boxCollider?.WorldBounds ?? tile.sprite?.WorldBounds;
        if (bounds is not { } b) return;
        marker.Transform.Position = new Vector3(b.Center.X, b.Center.Y, -0.5f);
        marker.Size = new Vector2(b.Width, b.Height);
        missAt = Host.Clock.UnscaledTime;
        moving = MissEffects.On(Host.Settings);
        Apply(0f);
    }

    public void Clear()
    {
        missAt = double.NaN;
        if (marker != null) marker.Enabled = false;
        SetShake(0f);
    }

    protected override void Awake()
    {
        if (marker != null) marker.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (!Showing) return;
        // Play goes on again (the run was revived and the start tile pressed): the miss is over.
        if (GetComponent<Game>() is { CanPlay: true })
        {
            Clear();
            return;
        }
        Apply((float)(Host.Clock.UnscaledTime - missAt));
    }

    /// <summary>Alpha of the red tile <paramref name="t"/> seconds after the miss.</summary>
    public static float MarkerAlpha(float t, bool moving)
    {
        if (!moving || t >= FlashStep * FlashSteps) return HeldAlpha;
        return (int)(MathF.Max(t, 0f) / FlashStep) % 2 == 0 ? BrightAlpha : DimAlpha;
    }

    /// <summary>Sideways offset of the field <paramref name="t"/> seconds after the miss: a sine dying away.</summary>
    public static float Shake(float t, bool moving)
    {
        if (!moving || t <= 0f || t >= ShakeTime) return 0f;
        return ShakeAmplitude * (1f - t / ShakeTime) * MathF.Sin(2f * MathF.PI * ShakeFrequency * t);
    }

    private void Apply(float t)
    {
        if (marker == null) return;
        marker.Enabled = true;
        marker.Color = Red.WithAlpha(MarkerAlpha(t, moving));
        SetShake(Shake(t, moving));
    }

    private void SetShake(float x)
    {
        ShakeOffset = x;
        foreach (var t in shaken)
            if (t.LocalPosition.X != x) t.LocalPosition = t.LocalPosition with { X = x };
    }
}
