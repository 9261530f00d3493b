using Keyfall.Core;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>The manager's names for starting a run and routing its end, forwarding to <see cref="RunLauncher"/>.</summary>
public static class GameManagerRuns
{
    extension(GameManager manager)
    {
        private RunLauncher Runs => manager.Host.Services.Get<RunLauncher>(HostServices.CompositionRoot)!;

        public bool Play(SongData songData) => manager.Runs.Play(songData);

        public void OpenResultWin() => manager.Runs.OpenResultWin();

        public void OpenResultLose() => manager.Runs.OpenResultLose();
    }
}
