/*
 * Follows one dropped MIDI file from the window to the game screen and on to the result screen,
 * checking the credit on both. The test puts the host, screens and device plugin together itself,
 * then picks a catalogue song with a composer so that a credit carried over from it would show.
 */
using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Input;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;
using Keyfall.UI;
using Keyfall.UI.Results;

namespace Keyfall.Tests.Device;

/// <summary>An own MIDI file is credited to its own artist, never to the composer of the song picked before it.</summary>
public sealed class OwnSongCreditTests : IDisposable
{
    private readonly DeviceTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_game_screen_and_the_result_show_the_files_artist_and_not_the_composer_picked_before()
    {
        var path = dir.Write("Folk Songs/tune.mid", DeviceTestFolder.Song(12));
        using var t = new GameTestHost();
        var screens = new ScreenManager(t.Host);
        t.Host.AddSystem(screens);
        ScreenRegistry.Register(screens);
        // The scan roots are narrowed to the test's folder as the plugin is created, and the
        // plugin is registered before InitDevice runs.
        t.Host.Services.Register<IDevicePlugin>(host =>
        {
            var plugin = DesktopDevicePlugin.Create(host);
            plugin.ScanRoots = () => [dir.Root];
            return plugin;
        });
        DeviceBridge.Instance!.InitDevice();
        var manager = GameManager.Instance!;
        manager.ReadSongList();
        // The author has to be present and distinctive, otherwise the comparison further down
        // could not tell a leftover credit from the right one.
        var picked = manager.SongList.First(s => s.author is { Length: > 0 } a && a != "Traditional");
        Profile.Instance!.SongData = picked;

        // Dropped onto the window, the file joins My songs and plays.
        t.Host.Input.Inject(new InputEvent(InputEventKind.FileDrop, 0, Text: path));
        t.Host.RunFrames(1);
        // Waits for the conversion, for up to 20 seconds, before frames are run to bring up the
        // game.
        Assert.True(MySongs.Instance!.MySongPlayer.WaitForConversion(TimeSpan.FromSeconds(20)));
        Assert.True(t.Host.RunUntil(() => Game.Instance is { } g && g.gameplayScene?.SongText.Text == "tune", 300));
        // A missing author is treated as empty text, which is what both screens then have to show.
        var artist = manager.LocalSongList.Single().author ?? "";
        var scene = Game.Instance!.gameplayScene!;
        Assert.Equal(("tune", artist), (scene.SongText.Text, scene.AuthorText.Text));
        Assert.NotEqual(picked.author, scene.AuthorText.Text);

        // Ends the game at once, so the result screen is reached without playing the song through.
        Game.Instance.Lose();
        Assert.True(t.Host.RunUntil(() => screens.CurrentScreen is ResultScene, 600));
        var result = (ResultScene)screens.CurrentScreen!;
        Assert.Equal(("tune", artist), (result.songText.Text, result.authorText.Text));
        // The song that was picked keeps its own credit in the catalogue.
        Assert.Equal(picked.author, manager.SongList.First(s => s.id == picked.id).author);
    }
}
