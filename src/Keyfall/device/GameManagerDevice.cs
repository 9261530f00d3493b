using Keyfall.Core;
using Keyfall.Song;

namespace Keyfall.Device;

/// <summary>The manager's names for the device bridge and the player's own songs, forwarding to
/// <see cref="DeviceBridge"/> and <see cref="MySongs"/>.</summary>
public static class GameManagerDevice
{
    extension(GameManager manager)
    {
        private DeviceBridge Bridge => manager.Host.Services.Get<DeviceBridge>(HostServices.CompositionRoot)!;

        private MySongs Songs => manager.Host.Services.Get<MySongs>(HostServices.CompositionRoot)!;

        /// <summary>True once the device plugin exists and has the app.</summary>
        public bool PluginReady => manager.Bridge.PluginReady;

        public void RequestPermissions() => manager.Bridge.RequestPermissions();

        public string[] AudioList() => manager.Bridge.AudioList();

        public List<SongData> LocalSongList
        {
            get => manager.Songs.LocalSongList;
            set => manager.Songs.LocalSongList = value;
        }

        public void LoadLocalSong() => manager.Songs.LoadLocalSong();

        public bool PlayExternalSong(string filePath, string title) => manager.Songs.PlayExternalSong(filePath, title);
    }
}
