using System.Numerics;
using Keyfall.Engine.Rendering;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// In piano mode each note tile still to be played shows the name of its note (in the player's choice of letters
/// or solfège, in the player's language) low on the tile, where it will be played, white with a dark outline so it
/// reads on the light and the dark tiles of every theme. Drawn by the scrolling camera after the tiles, only while
/// a MIDI keyboard is there to play them; the twelve names and their widths are made once, so drawing allocates
/// nothing.
/// </summary>
public sealed class NoteLabels
{
    public const float FontSize = 64f;
    private static readonly Color Ink = Color.White;

    private readonly Game game;
    private readonly Camera camera;
    private readonly string[] names;
    private readonly float[] widths = new float[12];
    private bool measured;

    public NoteLabels(Game game, Camera camera, string[] names)
    {
        if (names.Length != 12) throw new ArgumentException("twelve names, from C", nameof(names));
        this.game = game;
        this.camera = camera;
        this.names = names;
    }

    /// <summary>The names drawn, from C.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>Labels were drawn in the last frame.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>The name shown on a tile, or null for a tile that shows none (the start tile, coins, a tile played).</summary>
    public string? NameOn(TileObject tile) =>
        tile.Pressed || tile.IsStart || tile.Type is not (NoteType.Single or NoteType.Long) || tile.Note is not { } note ? null : names[NoteNames.PitchClass(note.key)];

    public void Draw(IRenderer r)
    {
        LastDrawn = 0;
        if (game.Midi is not { Mode: MidiPlayMode.Piano } midi || !(midi.Used || Core.HostServices.Find<MidiKeyboard>() is { Listening: true })) return;
        if (!measured)
        {
            for (var i = 0; i < names.Length; i++)
            {
                r.PrepareText(names[i], FontSize, true);
                widths[i] = r.MeasureTextWidth(names[i], FontSize, true);
            }
            measured = true;
        }
        var lift = game.TileHeight * 0.5f;
        for (var i = 0; i < game.queue.Count; i++)
        {
            var tile = game.queue[i];
            if (!tile.GameObject.ActiveInHierarchy || NameOn(tile) is not { } name) continue;
            var p = tile.Transform.Position;
            var h = tile is LongTile ? MathF.Min(tile.Height * 0.5f, lift) : lift;
            var at = camera.WorldToScreen(new Vector3(p.X, p.Y + h, 0f));
            var w = widths[NoteNames.PitchClass(tile.Note!.key)];
            TextOutline.Draw(r, name, new Vector2(at.X - w / 2, at.Y - FontSize / 2), FontSize, Ink, TextOutline.DefaultColor, FontSize * TextOutline.DefaultWidth, true);
            LastDrawn++;
        }
    }
}
