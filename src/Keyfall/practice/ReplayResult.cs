namespace Keyfall.Practice;

/// <summary>What the recorded run reached; a replay of it must reach the same.</summary>
public sealed record ReplayResult(ReplayOutcome Outcome, int Score, int Stars, int Coins, int TilesPressed);
