using System.Numerics;
using Keyfall.Core;
using Keyfall.Editor;
using Keyfall.Engine.Input;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Song;

namespace Keyfall.Tests.Editor;

/// <summary>
/// A headless host with the editor screen open on a chart: frames are stepped by hand and the mouse is driven at
/// world points of the field (turned into canvas pixels through the editor camera).
/// </summary>
internal sealed class EditorWorld : IDisposable
{
    public EditorWorld(SongTileData? chart, GameTestHost? host = null)
    {
        T = host ?? new GameTestHost();
        Screens = new ScreenManager(T.Host);
        T.Host.AddSystem(Screens);
        Scene = new SongEditorScene { Toast = Toasts.Add };
        Screens.RegisterScreen(SongEditorScene.ScreenName, () => Scene);
        Screens.RegisterScreen(RunLauncher.GameScreenName, () => new Blank());
        Screens.RegisterScreen("Home", () => new Blank());
        Played = new List<Note>();
        Screens.OpenScreen(SongEditorScene.ScreenName, chart);
        Editor.NotePlayer = Played.Add;
        Step(30);
    }

    public GameTestHost T { get; }
    public ScreenManager Screens { get; }
    public SongEditorScene Scene { get; }
    public List<string> Toasts { get; } = new();
    public List<Note> Played { get; }

    public LevelEditor Editor => Scene.levelEditor ?? throw new InvalidOperationException("the editor is not open");

    public SongTileData Chart => Editor.songTileData!;

    public void Step(int frames = 1) => T.Host.RunFrames(frames);

    public LongTileEditor TileOf(Note note) => Editor.tileList.Single(t => t.Note == note && !t.Removed);

    public PlaybackTileEditor MarkerOf(Note note) => Editor.playbackList.Single(t => t.Note == note);

    /// <summary>Scrolls so that the tile's lower part sits in the middle of the view.</summary>
    public T Show<T>(T tile) where T : TileObjectEditor
    {
        Editor.ScrollTo(tile.Transform.Position.Y + 0.5f);
        Step(2);
        return tile;
    }

    /// <summary>A point inside a tile, <paramref name="up"/> world units above its base.</summary>
    public static Vector3 On(Keyfall.Engine.Scene.Component tile, float up = 0.3f) => tile.Transform.Position + new Vector3(0, up, 0);

    public Vector2 Screen(Vector3 world) => Editor.camera!.WorldToScreen(world);

    public void Down(Vector3 world) => Inject(InputEvent.Down(Now, Screen(world)));

    public void MoveTo(Vector3 world) => Inject(InputEvent.Move(Now, Screen(world)));

    public void Up(Vector3 world) => Inject(InputEvent.Up(Now, Screen(world)));

    /// <summary>Press, move in a few steps, release, a frame for each.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 4)
    {
        var start = Screen(from);
        var end = Screen(to);
        Inject(InputEvent.Down(Now, start));
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Inject(InputEvent.Move(Now, Vector2.Lerp(start, end, i / (float)steps)));
            Step();
        }
        Inject(InputEvent.Up(Now, end));
        Step(2);
    }

    public void Click(Vector3 world)
    {
        Down(world);
        Step();
        Up(world);
        Step(2);
    }

    public void Key(Key key, bool ctrl = false, bool shift = false)
    {
        if (ctrl) Inject(InputEvent.KeyPress(Now, Keyfall.Engine.Input.Key.LeftControl));
        if (shift) Inject(InputEvent.KeyPress(Now, Keyfall.Engine.Input.Key.LeftShift));
        Inject(InputEvent.KeyPress(Now, key));
        Step();
        Inject(InputEvent.KeyRelease(Now, key));
        if (ctrl) Inject(InputEvent.KeyRelease(Now, Keyfall.Engine.Input.Key.LeftControl));
        if (shift) Inject(InputEvent.KeyRelease(Now, Keyfall.Engine.Input.Key.LeftShift));
        Step();
    }

    public void Dispose() => T.Dispose();

    private double Now => T.Host.Clock.RealTime;

    private void Inject(InputEvent e) => T.Host.Input.Inject(e);

    /// <summary>A screen with nothing on it, standing in for the game and home screens.</summary>
    public sealed class Blank : View;
}
