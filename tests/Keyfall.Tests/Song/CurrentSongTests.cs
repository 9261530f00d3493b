using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Tests.Song;

public sealed class CurrentSongTests
{
    [Fact]
    public void AProfileSavedBeforeAnySongWasChosenStartsOnTheFirstCatalogueSong()
    {
        using var t = new GameTestHost(assets: SongTestFiles.AssetsFolder);
        var manager = GameManager.Instance!;
        // What a saved profile without a chosen song reads back as: a record with id 0 and no storeID.
        Profile.Instance!.SongData = new SongData();
        Assert.True(manager.ReadSongList());
        Assert.True(manager.LoadSong());
        Assert.Same(manager.SongList[0], Profile.Instance.SongData);
        Assert.Equal(manager.SongList[0].name, manager.SongTileData!.name);
    }
}
