namespace Keyfall.Rules;

/// <summary>What a run was played as: a normal run earns coins, experience and stars; a practice run and the
/// replay of a run are shown like one and earn nothing.</summary>
public enum RunKind
{
    Normal,
    Practice,
    Replay,
}
