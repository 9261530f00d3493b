
namespace Keyfall.Rules;

/// <summary>
/// What a run's score is worth. Both products are held in single precision before the floor, as the rates are:
/// 0.65 as a float is slightly below 0.65, so a score of 180 earns 116 experience, not 117.
/// </summary>
public static class ResultRewards
{
    public static int ExpGain(int score)
    {
        var product = (float)(score * GameConstanst.expRate);
        return (int)MathF.Floor(product);
    }

    public static int CoinGain(int score, int coins)
    {
        var product = (float)(score * GameConstanst.coinRate);
        var sum = (float)(product + coins);
        return (int)MathF.Floor(sum);
    }
}
