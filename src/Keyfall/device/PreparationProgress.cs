namespace Keyfall.Device;

/// <summary>How far the working out of the listed files has got: files handed over, converted (they play) and failed.</summary>
public readonly record struct PreparationProgress(int Found, int Converted, int Failed)
{
    public int Settled => Converted + Failed;

    /// <summary>Every file handed over has been settled.</summary>
    public bool Idle => Settled >= Found;

    /// <summary>The part settled, 0 to 1 (1 with nothing to do).</summary>
    public float Fraction => Found == 0 ? 1f : Math.Clamp((float)Settled / Found, 0f, 1f);
}
