namespace Keyfall.Audio;

/// <summary>The effect clips of the resource folder "Sounds" by name, for <see cref="SoundManager.PlaySFX"/>.</summary>
public static class SoundEffects
{
    /// <summary>A coin tile pressed.</summary>
    public const string Coin = "coin";

    /// <summary>A run reaches another star.</summary>
    public const string Star = "star";

    /// <summary>The level-up popup opens with its reward.</summary>
    public const string LevelUp = "levelup";

    /// <summary>A reward is granted: the daily spin's prize, coins or diamonds for an advert.</summary>
    public const string Reward = "reward";

    /// <summary>The daily spin's wheel starts turning.</summary>
    public const string Spin = "spin";

    /// <summary>A run is lost.</summary>
    public const string Lose = "lose";

    /// <summary>The clips a run may play mid-play, decoded before it starts so that play allocates nothing.</summary>
    public static readonly string[] DuringPlay = [Coin, Star, Lose];
}
