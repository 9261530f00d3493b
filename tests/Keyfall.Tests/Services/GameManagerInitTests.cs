using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;
using Keyfall.Tests.Song;

namespace Keyfall.Tests.Services;

public class GameManagerInitTests
{
    [Fact]
    public void Creating_the_manager_reads_the_catalogue_loads_the_current_chart_prepares_the_song_player_and_says_what_the_profile_had_to_say()
    {
        using var t = new GameTestHost(assets: SongTestFiles.AssetsFolder);
        File.WriteAllText(t.Data.PathFor(Profile.SAVE_NAME), "{ this is not a profile");
        var manager = GameManager.Instance!;

        Assert.True(manager.Initialized);
        Assert.NotEmpty(manager.SongList);
        Assert.Same(manager.SongList[0], Profile.Instance!.SongData);
        Assert.NotNull(manager.SongTileData);
        Assert.True(SongPlayer.Instance!.Initialized);
        Assert.False(RunLauncher.Instance!.RequestShowRate);
        var notice = Profile.Instance.LoadNotice;
        Assert.NotNull(notice);
        Assert.True(Toasts.Instance!.TryTakePending(out var toast));
        Assert.Equal(notice, toast);

        // The song player's messages reach the player as toasts.
        var player = SongPlayer.Instance;
        player.instruments.Add(new Instrument { name = "Glass Harp", id = "missing.sf2", preset = 1 });
        player.LoadInstrument(player.instruments.Count - 1);
        Assert.True(Toasts.Instance!.TryTakePending(out toast));
        Assert.Equal("Glass Harp is not available", toast);

        manager.Init();
        Assert.False(Toasts.Instance!.TryTakePending(out _));
    }
}
