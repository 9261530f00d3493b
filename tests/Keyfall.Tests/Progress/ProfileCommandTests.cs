using Keyfall.Progress;
using Keyfall.Tests.Song;

namespace Keyfall.Tests.Progress;

/// <summary>keyfall profile, run as the player runs it: the game's program in its own process.</summary>
public class ProfileCommandTests
{
    private static readonly string Keyfall = Path.Combine(AppContext.BaseDirectory, "keyfall.dll");

    private static (int Code, string[] Lines, string Stderr) RunProfile(ProfileFolder folder)
    {
        var (code, stdout, stderr) = DotnetChild.Run(Keyfall, ["profile", "--data-dir", folder.Data.Root],
            new Dictionary<string, string> { ["KEYFALL_ASSETS"] = SongTestFiles.AssetsFolder });
        return (code, stdout.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'), stderr);
    }

    [Fact]
    public void Prints_the_main_figures_and_leaves_the_profile_as_it_was()
    {
        using var folder = new ProfileFolder();
        folder.WriteUserDat(new UserData
        {
            exp = 300, coins = 55, diamonds = 4, bestRate = 3.5f, mostTiles = 61, totalTiles = 400,
            playedSongs = [1, 99], songStars = [new SongStars(1, 2), new SongStars(99, 3)],
            dailyTime = "a day long ago",
        });
        var before = folder.Snapshot();
        var stamp = File.GetLastWriteTimeUtc(folder.UserDat);

        var (code, lines, _) = RunProfile(folder);

        Assert.Equal(0, code);
        Assert.Equal(
            ["level: 3", "experience: 300", "coins: 55", "diamonds: 4", "songs played: 2", "best rate: 3.5",
             "most tiles: 61", "total tiles: 400", "stars twinkle_twinkle: 2", "stars 99: 3"],
            lines);
        var after = folder.Snapshot();
        after.Remove("keyfall.log");
        Assert.Equal(before, after);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(folder.UserDat));
    }

    [Fact]
    public void A_damaged_profile_is_reported_but_not_moved()
    {
        using var folder = new ProfileFolder();
        File.WriteAllText(folder.UserDat, "{\"coins\": 12, \"exp\"");
        var (code, lines, stderr) = RunProfile(folder);
        Assert.Equal(0, code);
        Assert.Contains("coins: 12", lines);
        Assert.Contains(ProfileFile.SalvagedNotice, stderr);
        Assert.Equal("{\"coins\": 12, \"exp\"", File.ReadAllText(folder.UserDat));
        Assert.Empty(folder.SetAside);
    }

    [Fact]
    public void Without_a_profile_it_shows_a_new_player_and_creates_none()
    {
        using var folder = new ProfileFolder();
        var (code, lines, stderr) = RunProfile(folder);
        Assert.Equal(0, code);
        Assert.Equal(["level: 1", "experience: 0", "coins: 0", "diamonds: 0"], lines[..4]);
        Assert.Contains("no saved profile", stderr);
        Assert.False(File.Exists(folder.UserDat));
        Assert.False(File.Exists(folder.Backup));
    }
}
