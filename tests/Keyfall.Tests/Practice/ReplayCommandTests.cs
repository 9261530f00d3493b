/*
 * Runs the game as a separate process to play songs headless, list the kept replays, replay,
 * export and import them, and refuse bad ones. A test's processes share nothing but the data
 * folder they are given, so the order of calls matters: a play has to come before the list or
 * replay that reads what it kept. Results are judged by exit code, output text, the JSON report
 * and the files left in the data folder.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Keyfall.Practice;
using Keyfall.Tests.Gameplay;
using Keyfall.Tests.Window;

namespace Keyfall.Tests.Practice;

/// <summary>keyfall replay as a player uses it: the game's own process on data folders of its own.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };
    private readonly TempFolders temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The data folder goes in front of the command's own arguments, so no test can leave it out.
    /// Commands given the same folder see each other's runs; a new folder starts with none.
    /// </summary>
    private static KeyfallProcess.Result Keyfall(string data, params string[] args) =>
        KeyfallProcess.Run(["--data-dir", data, .. args], NoDisplay, timeoutSeconds: 120);

    [Fact]
    public void Runs_played_headless_are_kept_and_replay_to_the_same_end()
    {
        var data = temp.New();
        Assert.Equal(0, Keyfall(data, "play", "twinkle_twinkle", "--headless", "--autoplay", "start-only").ExitCode);
        Assert.Equal(0, Keyfall(data, "play", "jingle_bells", "--headless", "--autoplay", "perfect", "--seconds", "25").ExitCode);
        var list = Keyfall(data, "replay", "--list");
        Assert.Equal(0, list.ExitCode);
        var lines = list.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two runs, and the lost one is also the song's best (a run cut short by time is not).
        Assert.Equal(3, lines.Length);
        Assert.Contains(lines, l => l.StartsWith("best-twinkle_twinkle.kfr  twinkle_twinkle  lose  score 0", StringComparison.Ordinal));

        // A list line has its fields two spaces apart, with the file name first. Only the two run-
        // files are replayed, as the best- file comes from one of those same runs.
        foreach (var name in lines.Where(l => l.StartsWith("run-", StringComparison.Ordinal)).Select(l => l.Split("  ")[0]))
        {
            var r = Keyfall(data, "replay", name, "--headless", "--report", "-");
            Assert.True(r.ExitCode == 0, r.Stderr);
            // With "-" as the report's target the JSON goes to standard output, and the whole of
            // it is parsed: any other text printed there would fail the test.
            using var report = JsonDocument.Parse(r.Stdout);
            var root = report.RootElement;
            Assert.True(root.GetProperty("matches").GetBoolean());
            var recorded = root.GetProperty("recorded");
            Assert.Equal(recorded.GetProperty("score").GetInt32(), root.GetProperty("score").GetInt32());
            Assert.Equal(recorded.GetProperty("outcome").GetString(), root.GetProperty("outcome").GetString());
            // Watching earns nothing.
            Assert.Equal(0, root.GetProperty("coinsEarned").GetInt32());
        }
        // Still three lines after two replays: watching a run must not add a run to the store.
        Assert.Equal(3, Keyfall(data, "replay", "--list").Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void A_replay_exported_and_imported_elsewhere_replays_there()
    {
        var mine = temp.New();
        var theirs = temp.New();
        Assert.Equal(0, Keyfall(mine, "play", "ode_to_joy", "--headless", "--autoplay", "perfect", "--seconds", "8").ExitCode);
        // The only run was cut short by time, so it has no best- entry and the first field of the
        // output is its name.
        var name = Keyfall(mine, "replay", "--list").Stdout.Split("  ")[0];
        var shared = Path.Combine(temp.New(), "for-a-friend.kfr");
        Assert.Equal(0, Keyfall(mine, "replay", name, "--export", shared).ExitCode);
        var imported = Keyfall(theirs, "replay", "--import", shared);
        Assert.Equal(0, imported.ExitCode);
        // The importing side names the file itself, so the name has to be read from its answer:
        // "kept as X" gives X.
        var kept = imported.Stdout.Trim()["kept as ".Length..];
        Assert.Equal(0, Keyfall(theirs, "replay", kept, "--headless").ExitCode);
    }

    /// <summary>A bad file is refused before the game starts; a song to look up in the catalogue starts it (and,
    /// as every start does, it keeps the player's profile), but plays nothing.</summary>
    public static TheoryData<string, string, bool> BadReplays() => new()
    {
        { "truncated", "run.kfr is cut short", true },
        { "corrupted", "run.kfr is damaged (its checksum does not match)", true },
        { "foreign", "run.kfr is not a Keyfall replay", true },
        { "newer", $"run.kfr was recorded by a newer Keyfall (replay version {ReplayFile.Version + 1}; this one reads up to {ReplayFile.Version})", true },
        { "unknown song", "run.kfr is a replay of a song that is not in the catalogue (no_such_song)", false },
        { "changed chart", "run.kfr was recorded on another version of the chart of Ode to Joy and cannot be played on this one", false },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void A_replay_that_cannot_be_played_gives_one_line_and_nothing_else_happens(string what, string line, bool beforeStart)
    {
        var data = temp.New();
        var file = Path.Combine(temp.New(), "run.kfr");
        File.WriteAllBytes(file, Bad(what));
        var r = Keyfall(data, "replay", file, "--headless", "--report", "-");
        Assert.Equal(2, r.ExitCode);
        Assert.Equal(line, r.Stderr.TrimEnd('\n'));
        Assert.Equal("", r.Stdout);
        // No run was played: no replay kept, and a bad file did not even start the game.
        Assert.False(Directory.Exists(Path.Combine(data, ReplayStore.FolderName)));
        // user.dat shows whether the game started: it must be there for the unknown song and the
        // changed chart, and absent for the four files refused on their bytes alone.
        Assert.Equal(!beforeStart, File.Exists(Path.Combine(data, "user.dat")));
    }

    /// <summary>
    /// Builds the file for a row of BadReplays. Each case starts from a replay that is valid for
    /// the built-in chart and spoils one thing, so the expected line can have only one cause.
    /// </summary>
    private static byte[] Bad(string what)
    {
        var good = new Replay
        {
            StoreID = "ode_to_joy", ChartHash = ChartHash.Of(Charts.BuiltIn("ode_to_joy")), Seed = 1, FrameCount = 60, FixedStepSeconds = 1f / 60,
            Result = new ReplayResult(ReplayOutcome.Stopped, 0, 0, 0, 0),
        };
        var bytes = ReplayFile.Write(good);
        switch (what)
        {
            // Cuts into the eight checksum bytes at the end; the body is still whole.
            case "truncated": return bytes[..^5];
            // The body starts at byte 10, so this changes its third byte and leaves the stored
            // checksum as it was.
            case "corrupted": bytes[12] ^= 1; return bytes;
            case "foreign": return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52];
            // The checksum is not renewed, yet the expected line speaks of the version: the
            // version has to be checked first.
            case "newer": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), ReplayFile.Version + 1); return bytes;
            // This case and the next go through the writer again, so their checksums match and
            // only the look-up in the catalogue can refuse them.
            case "unknown song": return ReplayFile.Write(good with { StoreID = "no_such_song" });
            default: return ReplayFile.Write(good with { ChartHash = good.ChartHash ^ 1 });
        }
    }
}
