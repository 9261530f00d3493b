using System.CommandLine;
using System.Globalization;
using Keyfall.Engine.Core;
using Keyfall.Engine.Logging;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.Rules;

namespace Keyfall.Cli;

/// <summary>
/// keyfall replay FILE: plays a recorded run again, in the window with its music or headless, with the run's
/// seed, settings and input, and tells whether it ended as recorded (outcome, score, stars, coins, tiles);
/// --report writes the figures as JSON with what was recorded. FILE is a replay file, or the name of one the game
/// kept (--list shows them). --export TARGET writes FILE as one file to share; --import FILE keeps a shared one
/// among the recent runs. Exit codes: 0 the replay ended as recorded (or the file was exported, imported or
/// listed), 1 it did not, or a file could not be written, 2 a file that is no good replay, a song that is not in
/// the catalogue, a chart that changed since, or bad options.
/// </summary>
internal static class ReplayCommand
{
    public static Command Create()
    {
        var file = new Argument<string?>("file") { Description = "A replay file (.kfr), or the name of one the game kept", Arity = ArgumentArity.ZeroOrOne };
        var report = new Option<string?>("--report") { Description = "Write the figures of the replayed run as JSON to this file (- for standard output)" };
        var graph = new Option<string?>("--graph") { Description = "Write the result's graphs of the replayed run to this PNG file" };
        var export = new Option<string?>("--export") { Description = "Write the replay to this file, to share it" };
        var import = new Option<string?>("--import") { Description = "Keep this replay file among the recent runs" };
        var list = new Option<bool>("--list") { Description = "List the replays the game kept" };
        var command = new Command("replay", "Play a recorded run again and check that it ends as it did; list, export and import replays");
        command.Arguments.Add(file);
        CommonOptions.AddTo(command);
        command.Options.Add(report);
        command.Options.Add(graph);
        command.Options.Add(export);
        command.Options.Add(import);
        command.Options.Add(list);
        command.SetAction(parse =>
        {
            var data = parse.GetValue(KeyfallCli.DataDir);
            if (parse.GetValue(list)) return List(data);
            if (parse.GetValue(import) is { } from) return Import(data, from);
            var name = parse.GetValue(file);
            if (name == null) return Refuse("name a replay file, or use --list or --import");
            if (parse.GetValue(export) is { } target) return Export(data, name, target);
            return Play(parse, name, parse.GetValue(report), parse.GetValue(graph));
        });
        return command;
    }

    private static int Play(ParseResult parse, string name, string? reportTarget, string? graphTarget)
    {
        if (graphTarget != null && !graphTarget.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Refuse("--graph must name a .png file");
        var path = Locate(parse.GetValue(KeyfallCli.DataDir), name);
        var read = ReplayFile.ReadFile(path);
        if (read.Replay is not { } replay) return Refuse(read.Problem!);
        var fileName = Path.GetFileName(path);

        PlaySession? play = null;
        PlayMeter? meter = null;
        PlayReport? finalReport = null;
        ReplayInput? playback = null;
        ChartDifficulty? difficulty = null;
        IReadOnlyList<RunRecord> history = [];
        var refused = 0;
        var options = new WindowRun.Options
        {
            Title = "Keyfall replay",
            MaxHeadlessFrames = int.MaxValue,
            Until = host =>
            {
                if (play == null || meter == null) return true;
                meter.Tick();
                playback ??= RunLauncher.Instance?.Recording?.Playback;
                if (!play.Finished && playback is not { Finished: true }) return false;
                finalReport ??= Finish(play, meter, replay, difficulty);
                if (graphTarget != null) history = host.Services.Get<ReplayStore>(Core.HostServices.CompositionRoot)!.History(replay.StoreID);
                return true;
            },
        };
        var code = WindowRun.Run(parse, options, session =>
        {
            var host = session.Host;
            SessionAudio.Connect(session);
            if (session.QuitRequested) return;
            var request = new PlayCommand.Request(replay.StoreID, AutoPlayMode.None, null, replay.Seed, null, null, null, 0);
            var setup = PlayCommand.Resolve(host, request, replay.Settings.Theme, null, out _, out var error);
            var problem = ReplayMatch.Problem(replay, fileName, setup?.Song, setup?.Chart);
            if (setup == null && !PlayCommand.LooksLikeMidiFile(replay.StoreID)) problem = ReplayMatch.Problem(replay, fileName, null, null);
            else if (setup == null) problem = $"{fileName} cannot be played: {error}";
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                refused = WindowRun.Refused;
                session.Quit(WindowRun.Refused);
                return;
            }
            if (Core.GameManager.Instance is { } manager) manager.IsAdmin = replay.Settings.Admin;
            difficulty = ChartDifficulty.Of(setup!.Chart.tileTrack.notes);
            RunLauncher.Instance!.PrepareWatch(replay);
            play = new PlaySession(host, setup);
            play.Start();
            meter = new PlayMeter(host, play);
            meter.BeforeFrame();
        });
        if (refused != 0) return refused;
        if (finalReport == null && play != null && meter != null) finalReport = Finish(play, meter, replay, difficulty);
        if (finalReport == null) return code == 0 ? WindowRun.Failed : code;
        if (reportTarget != null && !PlayCommand.WriteReport(reportTarget, finalReport)) return WindowRun.Failed;
        if (graphTarget != null && RunGraphFile.Write(graphTarget, finalReport, play?.Game, history) is { } graphProblem)
        {
            Console.Error.WriteLine(graphProblem);
            return WindowRun.Failed;
        }
        if (reportTarget != "-") Console.Out.WriteLine(PlayCommand.Summary(finalReport));
        if (finalReport.Matches != true)
        {
            var r = replay.Result;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{fileName} did not end as recorded: recorded {PlayReport.OutcomeName(r.Outcome)}, score {r.Score}, stars {r.Stars}, coins {r.Coins}, tiles {r.TilesPressed}"));
            return WindowRun.Failed;
        }
        return code;
    }

    private static PlayReport Finish(PlaySession play, PlayMeter meter, Replay replay, ChartDifficulty? difficulty)
    {
        var report = PlayCommand.Finish(play, meter, replay.StoreID, difficulty);
        return report with { Recorded = replay.Result, Matches = report.Reaches(replay.Result) };
    }

    /// <summary>A path as given, or the file of that name among the replays the game kept.</summary>
    private static string Locate(DirectoryInfo? dataDir, string name)
    {
        if (File.Exists(name) || name.Contains('/')) return name;
        var kept = Path.Combine(dataDir?.FullName ?? Engine.Storage.DataFolder.DefaultRoot(), ReplayStore.FolderName, name);
        if (File.Exists(kept)) return kept;
        return File.Exists(kept + ReplayFile.Extension) ? kept + ReplayFile.Extension : name;
    }

    private static ReplayStore Store(DirectoryInfo? dataDir)
    {
        var logger = new Logger();
        logger.AddSink(new StderrSink(), LogLevel.Warning);
        return new ReplayStore(new Engine.Storage.DataFolder(dataDir?.FullName ?? Engine.Storage.DataFolder.DefaultRoot()), logger);
    }

    private static int List(DirectoryInfo? dataDir)
    {
        var store = Store(dataDir);
        var files = store.RecentFiles().Concat(store.BestFiles()).ToList();
        if (files.Count == 0)
        {
            Console.Out.WriteLine("no replays kept yet");
            return 0;
        }
        foreach (var file in files)
        {
            var read = ReplayFile.ReadFile(file);
            if (read.Replay is not { } r)
            {
                Console.Out.WriteLine(read.Problem);
                continue;
            }
            var s = r.Result;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(file)}  {r.StoreID}  {PlayReport.OutcomeName(s.Outcome)}  score {s.Score}  stars {s.Stars}  {r.RecordedAt.UtcDateTime:yyyy-MM-dd HH:mm}{(r.Settings.IsPractice ? "  practice" : "")}"));
        }
        return 0;
    }

    private static int Export(DirectoryInfo? dataDir, string name, string target)
    {
        var problem = Store(dataDir).Export(Locate(dataDir, name), target);
        if (problem == null) return 0;
        Console.Error.WriteLine(problem);
        return problem.Contains(" could not be written", StringComparison.Ordinal) ? WindowRun.Failed : WindowRun.Refused;
    }

    private static int Import(DirectoryInfo? dataDir, string from)
    {
        var store = Store(dataDir);
        var read = store.Import(from);
        if (!read.Ok)
        {
            Console.Error.WriteLine(read.Problem);
            return read.Problem!.EndsWith("could not be stored (see the log)", StringComparison.Ordinal) ? WindowRun.Failed : WindowRun.Refused;
        }
        Console.Out.WriteLine($"kept as {Path.GetFileName(store.LastSaved)}");
        return 0;
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return WindowRun.Refused;
    }
}
