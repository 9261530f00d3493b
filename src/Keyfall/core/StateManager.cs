using Keyfall.Engine.Scene;

namespace Keyfall.Core;

/// <summary>
/// A keyed state machine: states registered under enumeration values, the current one executed every frame.
/// Changing to the current key exits and re-enters it; a change asked from inside Enter nests.
/// </summary>
public sealed class StateManager : Component
{
    private Enum? _stateKey;
    public Dictionary<Enum, State> states = new();
    public State? currentState;
    public State? lastState;
    public bool isPlaying = true;
    public GameObject? owner;

    public Enum? CurrentStateKey => _stateKey;

    public void Configure(GameObject owner) => this.owner = owner;

    /// <summary>Registers a state; a key registered twice throws.</summary>
    public void AddState(Enum key, State state) => states.Add(key, state);

    public void ChangeState(Enum key)
    {
        if (!states.TryGetValue(key, out var next))
            throw new StateMachineException(string.Format("State {0} selectionMode exist in state stack", key));
        if (currentState != null)
        {
            lastState = currentState;
            currentState.Exit();
        }
        _stateKey = key;
        currentState = next;
        next.Enter(owner);
        // Every change of a run, for the log file; the terminal shows warnings and worse, and this is none. A change
        // asked from inside Enter logs twice (inner, then outer with the new key), so a run's start logs Play twice.
        Host.Logger.Info(string.Format("Change state to: {0}", _stateKey));
    }

    protected override void Update()
    {
        if (isPlaying) currentState?.Execute();
    }
}
