using Keyfall.Engine.Input;
using Keyfall.Engine.Storage;

namespace Keyfall.Gameplay;

/// <summary>
/// Gamepads playing a run: the four lane buttons of the chosen layout (<see cref="GamepadLanes"/>) act as the
/// lane keys, each press judged at its own timestamp, on any pad. The start button is the back key everywhere
/// (the screens see to that).
/// </summary>
public sealed class GamepadPlay
{
    private readonly Game game;

    public GamepadPlay(Game game) => this.game = game;

    public GamepadLayout Layout { get; private set; } = GamepadLanes.DefaultLayout;

    public void Load(SettingsStore settings) => Layout = GamepadLanes.Layout(settings);

    public void Update(InputState input)
    {
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is not (InputEventKind.GamepadButtonDown or InputEventKind.GamepadButtonUp)) continue;
            var lane = GamepadLanes.LaneOf(Layout, e.Button);
            if (lane < 0) continue;
            var down = e.Kind == InputEventKind.GamepadButtonDown;
            game.RecordPadLane(e.Timestamp, lane, down);
            if (down) game.PressLane(lane, e.Timestamp);
            else game.LiftLane(lane);
        }
    }
}
