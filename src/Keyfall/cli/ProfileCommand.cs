using System.CommandLine;
using System.Globalization;
using Keyfall.Engine.Core;
using Keyfall.Progress;
using Keyfall.Song;

namespace Keyfall.Cli;

/// <summary>
/// keyfall profile: prints the player's main figures, one "name: value" line each, then "stars SONG: N" per song
/// with stars (SONG is the catalogue storeID, or the id when the catalogue does not know it). Only looks: the
/// profile files are neither written nor moved, and the daily reward is not taken. A note about a damaged or
/// missing profile goes to stderr; the exit code is 0, or 2 when the data folder cannot be written.
/// </summary>
internal static class ProfileCommand
{
    public static Command Create()
    {
        var command = new Command("profile", "Print the player's level, experience, balances and stars");
        command.SetAction(parseResult => Run(parseResult.GetValue(KeyfallCli.DataDir), Console.Out, Console.Error));
        return command;
    }

    internal static int Run(DirectoryInfo? dataDir, TextWriter stdout, TextWriter stderr)
    {
        using var host = GameHostFactory.Create(dataDir, DataUse.Look, headless: true, stderr);
        if (host == null) return WindowRun.Refused;
        var file = new ProfileFile(host.DataFolder.PathFor(Profile.SAVE_NAME));
        var loaded = file.Load(host.Logger, repair: false);
        if (loaded.NothingStored) stderr.WriteLine($"no saved profile in {host.DataFolder.Root}; these are a new player's figures");
        if (loaded.Notice != null) stderr.WriteLine("the game will tell the player: " + loaded.Notice);

        var data = loaded.Data;
        var levels = LevelDatabase.Load(host.Resources, host.Logger);
        var storeIds = StoreIdsById(host);
        var c = CultureInfo.InvariantCulture;
        stdout.WriteLine($"level: {(int)MathF.Floor(levels.Level(data.exp))}");
        stdout.WriteLine($"experience: {data.exp}");
        stdout.WriteLine($"coins: {data.coins}");
        stdout.WriteLine($"diamonds: {data.diamonds}");
        stdout.WriteLine($"songs played: {data.playedSongs.Count}");
        stdout.WriteLine($"best rate: {data.bestRate.ToString("R", c)}");
        stdout.WriteLine($"most tiles: {data.mostTiles}");
        stdout.WriteLine($"total tiles: {data.totalTiles}");
        foreach (var s in data.songStars)
            stdout.WriteLine($"stars {(storeIds.TryGetValue(s.id, out var key) ? key : s.id.ToString(c))}: {s.stars}");
        return 0;
    }

    private static Dictionary<int, string> StoreIdsById(EngineHost host)
    {
        var map = new Dictionary<int, string>();
        try
        {
            foreach (var song in SongCatalog.Load(host.Resources.LoadText, SongCatalog.FallbackLanguage).SongList)
                if (!string.IsNullOrEmpty(song.storeID)) map.TryAdd(song.id, song.storeID);
        }
        catch (SongLoadException)
        {
            // Without a catalogue the songs are shown by id.
        }
        return map;
    }
}
