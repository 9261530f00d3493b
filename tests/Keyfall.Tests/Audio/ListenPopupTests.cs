using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine.UI;
using Keyfall.Song;

namespace Keyfall.Tests.Audio;

public class ListenPopupTests : IDisposable
{
    private readonly AudioAssetFolder assets = new(pianoKeys: [60, 62]);

    public void Dispose() => assets.Dispose();

    private static (ScreenManager Screens, ListenPopup Popup) Open(GameTestHost t, object? data, bool admin = false, bool owned = false)
    {
        var screens = new ScreenManager(t.Host);
        t.Host.AddSystem(screens);
        var popup = new ListenPopup { IsAdmin = () => admin, Owned = _ => owned };
        screens.RegisterPopup("Listen", () => popup);
        SongPlayer.Instance!.ProfileInstrument = () => 0;
        screens.OpenPopup("Listen", data);
        t.Host.RunFrames(3);
        return (screens, popup);
    }

    [Fact]
    public void Opening_with_a_song_starts_its_preview_and_hiding_the_popup_stops_it()
    {
        assets.WriteChart("song1", (0f, 60), (1f, 62), (5f, 60));
        using var t = new GameTestHost(assets: assets.Root);
        var (screens, popup) = Open(t, new SongData { id = 4, name = "Song One", storeID = "song1" });
        Assert.Equal("Song One", popup.songText.Text);
        Assert.False(popup.adminPanel.Visible);
        Assert.Equal(3, t.Host.Scheduler.PendingCount);
        screens.Close();
        t.Host.RunFrames(60);
        Assert.Equal(0, t.Host.Scheduler.PendingCount);
    }

    [Fact]
    public void Other_data_starts_nothing_and_the_admin_panel_shows_only_to_administrators()
    {
        using var t = new GameTestHost(assets: assets.Root);
        var (_, popup) = Open(t, "not a song", admin: true);
        Assert.True(popup.adminPanel.Visible);
        Assert.Null(popup.songData);
        Assert.Equal(0, t.Host.Scheduler.PendingCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_starts_an_owned_song_and_says_not_owned_otherwise(bool owned)
    {
        assets.WriteChart("song1", (0f, 60));
        using var t = new GameTestHost(assets: assets.Root);
        var song = new SongData { id = 4, name = "Song One", storeID = "song1" };
        var toasts = new List<string>();
        Toasts.Instance!.ToastShown += toasts.Add;
        var (_, popup) = Open(t, song, owned: owned);
        var played = new List<SongData>();
        popup.PlayAction = played.Add;
        popup.Play();
        Assert.Equal(owned ? [song] : [], played);
        Assert.Equal(owned ? [] : ["Not owned"], toasts);
    }
}
