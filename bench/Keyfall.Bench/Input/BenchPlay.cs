using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input.Midi;
using Keyfall.Engine.Resources;
using Keyfall.Engine.Storage;
using Keyfall.Gameplay;
using Keyfall.Song;

namespace Keyfall.Bench.Input;

/// <summary>
/// A play run in real time (as in the window) whose input queue also reads a FIFO, as --midi-in does, with the MIDI
/// keyboard in <paramref name="mode"/>: in piano mode every note sounds and looks for its tile, in lanes mode only
/// the four lane keys press.
/// </summary>
internal sealed class BenchPlay : IDisposable
{
    public BenchPlay(string storeID, MidiPlayMode mode = MidiSettings.DefaultMode)
    {
        Fifo = new BenchFifo();
        Host = new EngineHost(new EngineOptions { FixedStep = false, DataFolder = DataFolder.CreateTemporary(), AssetsPath = AssetLocator.Find() });
        GameServices.Register(Host);
        MidiSettings.SetMode(Host.Settings, mode);
        Midi = new MidiInput(Host.Clock, logger: Host.Logger);
        Host.InputSource = Midi;
        Midi.Add(MidiStreamReader.ForPath(Fifo.Path));
        MidiKeyboard.Instance!.Attach(Midi, openSystem: false);
        var manager = GameManager.Instance!;
        manager.ReadSongList();
        var song = manager.SongList.Single(s => s.storeID == storeID);
        SongTileData? chart = null;
        manager.LoadSong(song, ref chart);
        Session = new PlaySession(Host, new PlaySetup(chart!, song) { AutoPlay = AutoPlayMode.Perfect, Seed = 1, AcceptRevives = int.MaxValue });
        Session.Start();
    }

    public BenchFifo Fifo { get; }
    public EngineHost Host { get; }
    public MidiInput Midi { get; }
    public PlaySession Session { get; }

    public void Dispose()
    {
        Session.Restore();
        Midi.Dispose();
        Host.Dispose();
        Fifo.Dispose();
    }
}
