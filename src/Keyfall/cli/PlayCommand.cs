using System.CommandLine;
using System.Globalization;
using Keyfall.Rules;
using Keyfall.Core;
using Keyfall.Device;
using Keyfall.Engine.Audio;
using Keyfall.Engine.Core;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;
using Keyfall.UI.Themes;

namespace Keyfall.Cli;

/// <summary>
/// keyfall play SONG: one run of a catalogue song (by storeID) or of a MIDI file (converted automatically), in
/// the window or headless. --tiles chooses where a MIDI file's tiles come from (auto, melody, track:N or
/// channel:N), and the file's cache record keeps the choice for later plays and My songs; without it the choice
/// kept is used. --autoplay perfect presses every tile at its moment through the lane keys, start-only
/// presses the start tile only; a revive offer is declined unless --accept-revives allows it. --midi-in plays it
/// from a raw MIDI stream, in the mode the settings choose. --report writes one JSON object when the run ends or
/// --seconds have passed, with what the run was played with (and in piano mode its wrong notes). The run's theme and instrument options do not change
/// the player's choices. A MIDI file that cannot be played, in the window (as when it is opened from the file
/// manager), shows the same reason in a toast on the home screen and the game goes on from there. Exit codes:
/// 0 played (whatever the outcome) and saved, 1 the run could not start, the screenshot failed or what the run
/// earned could not be saved, 2 bad options, unknown song, unplayable file, a data folder that another copy of
/// the game is using, or one that could not be written from the start (the run still plays, keeping nothing).
/// </summary>
internal static class PlayCommand
{
    public static Command Create()
    {
        var song = new Argument<string>("song") { Description = "A storeID of the song list, or a MIDI file (.mid)" };
        var autoplay = new Option<string?>("--autoplay") { Description = "Automatic play: perfect or start-only" };
        autoplay.AcceptOnlyFromAmong("perfect", "start-only");
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many seconds (without it: when the run ends)" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random columns, for a run that plays the same every time" };
        var theme = new Option<string?>("--theme") { Description = "Theme for this run: its number (0-5) or name (NightSky, ...)" };
        var instrument = new Option<int?>("--instrument") { Description = "Instrument number for this run" };
        var report = new Option<string?>("--report") { Description = "Write the run's figures as JSON to this file (- for standard output)" };
        var revives = new Option<int>("--accept-revives") { Description = "Revive offers automatic play accepts by watching the advert (default 0)" };
        var stats = new Option<bool>("--stats") { Description = "Print frame rate, frame times (update, draw and present) and allocations per frame at the end" };
        var graph = new Option<string?>("--graph") { Description = "Write the result's graphs (timing, the error over the song, best runs) to this PNG file" };
        var speed = new Option<int?>("--speed") { Description = "Practice at this speed, 50 to 150 (percent of the song's); the run earns nothing" };
        var from = new Option<float?>("--from") { Description = "Practice from the first tile at or after this second of the song" };
        var to = new Option<float?>("--to") { Description = "Practice up to the last tile at or before this second of the song" };
        var loop = new Option<bool>("--loop") { Description = "Practice: play the part again each time it is done" };
        var noFail = new Option<bool>("--no-fail") { Description = "Practice: a missed tile is marked, not the end of the run" };
        var tiles = new Option<string?>("--tiles") { Description = "Where a MIDI file's tiles come from: auto, melody, track:N (from 0) or channel:N (1-16); kept for later plays" };
        var command = new Command("play", "Play one run of a song, in the window or headless");
        command.Arguments.Add(song);
        CommonOptions.AddTo(command);
        command.Options.Add(autoplay);
        command.Options.Add(seconds);
        command.Options.Add(seed);
        command.Options.Add(theme);
        command.Options.Add(instrument);
        command.Options.Add(report);
        command.Options.Add(revives);
        command.Options.Add(stats);
        command.Options.Add(graph);
        command.Options.Add(speed);
        command.Options.Add(from);
        command.Options.Add(to);
        command.Options.Add(loop);
        command.Options.Add(noFail);
        command.Options.Add(tiles);
        command.SetAction(parse => Run(parse, new Request(
            parse.GetValue(song)!,
            parse.GetValue(autoplay) switch { "perfect" => AutoPlayMode.Perfect, "start-only" => AutoPlayMode.StartOnly, _ => AutoPlayMode.None },
            parse.GetValue(seconds),
            parse.GetValue(seed),
            parse.GetValue(theme),
            parse.GetValue(instrument),
            parse.GetValue(report),
            parse.GetValue(revives),
            parse.GetValue(stats),
            parse.GetValue(graph),
            PracticeOf(parse.GetValue(speed), parse.GetValue(from), parse.GetValue(to), parse.GetValue(loop), parse.GetValue(noFail)),
            parse.GetValue(tiles))));
        return command;
    }

    internal sealed record Request(string Song, AutoPlayMode AutoPlay, double? Seconds, int? Seed, string? Theme, int? Instrument,
        string? Report, int AcceptRevives, bool Stats = false, string? Graph = null, Practice.PracticeOptions? Practice = null,
        string? Tiles = null);

    /// <summary>The practice options given on the command line; null when none was.</summary>
    private static Practice.PracticeOptions? PracticeOf(int? speed, float? from, float? to, bool loop, bool noFail) =>
        speed == null && from == null && to == null && !loop && !noFail
            ? null
            : new Practice.PracticeOptions { SpeedPercent = speed ?? Practice.ReplaySettings.NormalSpeedPercent, From = from, To = to, Loop = loop, NoFail = noFail };

    private static int Run(ParseResult parse, Request request)
    {
        if (request.Seconds is { } s && !(s > 0 && s < 1e7)) return Refuse("--seconds must be a positive number");
        if (request.AcceptRevives < 0) return Refuse("--accept-revives must be 0 or more");
        if (request.Instrument is < 0) return Refuse("--instrument must be 0 or more");
        if (request.Graph is { } g && !g.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Refuse("--graph must name a .png file");
        if (request.Practice?.Problem() is { } practiceProblem) return Refuse(practiceProblem);
        TileSource? tiles = null;
        if (request.Tiles != null)
        {
            if (!TileSource.TryParse(request.Tiles, out tiles))
                return Refuse($"--tiles must be auto, melody, track:N (a track number from 0) or channel:N (1 to 16), not '{request.Tiles}'");
            if (!LooksLikeMidiFile(request.Song)) return Refuse("--tiles applies to a MIDI file, not to a song of the list");
        }
        int? themeId = null;
        if (request.Theme != null)
        {
            themeId = ParseTheme(request.Theme);
            if (themeId == null) return Refuse($"unknown theme '{request.Theme}'; themes: {string.Join(", ", ThemeManager.ThemeDataList.Select((t, i) => $"{i} {t.id}"))}");
        }

        PlaySession? play = null;
        PlayMeter? meter = null;
        PlayReport? finalReport = null;
        ChartDifficulty? difficulty = null;
        var storeID = "";
        var startFailed = 0;
        var showingHome = false;
        Engine.Storage.DataWrites? writes = null;
        IReadOnlyList<Practice.RunRecord> history = [];
        // With a screenshot to take the run goes on past its end until the picture is taken (the result is kept).
        var screenshotPending = parse.GetValue(CommonOptions.Screenshot) != null;
        // A player's run in the window (from the file manager, say) goes on as the game does: to the result
        // screen and from there into the game, until the window is closed (or the screenshot is taken). A
        // scripted run ends with the run.
        var goesOn = !parse.GetValue(CommonOptions.Headless) && request.AutoPlay == AutoPlayMode.None
            && request.Seconds == null && request.Report == null && request.Graph == null;
        var options = new WindowRun.Options
        {
            Title = "Keyfall",
            PrintStats = request.Stats,
            MaxHeadlessFrames = request.Seconds is { } limit ? (int)Math.Ceiling(limit * 60) + 1 : int.MaxValue,
            Until = host =>
            {
                if (showingHome) return false;
                if (play == null || meter == null) return true;
                meter.Tick();
                var timeUp = request.Seconds is { } l && host.Clock.UnscaledTime >= l;
                if (!play.Finished && !timeUp) return false;
                if (finalReport == null)
                {
                    finalReport = Finish(play, meter, storeID, difficulty);
                    if (request.Graph != null) history = new Practice.ReplayStore(host.DataFolder, host.Logger).History(storeID);
                    if (goesOn) KeepPlayedSong(play);
                }
                return !goesOn && (!screenshotPending || timeUp);
            },
        };
        var code = WindowRun.Run(parse, options, session =>
        {
            var host = session.Host;
            writes = host.DataFolder.Writes;
            // A recording that cannot be made stops the run before anything of the player's is touched.
            ConnectAudio(session);
            SessionMidi.Connect(session);
            if (session.QuitRequested)
            {
                startFailed = session.ExitCode;
                return;
            }
            var setup = Resolve(host, request, themeId, tiles, out storeID, out var error);
            if (setup == null)
            {
                Console.Error.WriteLine(error);
                startFailed = WindowRun.Refused;
                if (session.Window != null && LooksLikeMidiFile(request.Song))
                {
                    // A file opened from the file manager: a window that closes at once would tell the player nothing.
                    showingHome = true;
                    GameStart.Launch(session, language: null).load!.Activated += () => GameManager.Toast(error!);
                    return;
                }
                session.Quit(WindowRun.Refused);
                return;
            }
            GameStart.AroundRun(session, menus: goesOn);
            difficulty = ChartDifficulty.Of(setup.Chart.tileTrack.notes);
            play = new PlaySession(host, setup);
            play.Start();
            meter = new PlayMeter(host, play);
            if (host.Renderer != null)
            {
                var timer = new RenderTimer(host.Renderer);
                host.Renderer = timer;
                meter.Drawing = timer;
            }
            meter.BeforeFrame();
        });
        if (startFailed != 0) return startFailed;
        if (finalReport == null && play != null && meter != null) finalReport = Finish(play, meter, storeID, difficulty);
        if (finalReport == null) return code;
        if (request.Report != null && !WriteReport(request.Report, finalReport)) return WindowRun.Failed;
        if (request.Graph != null && RunGraphFile.Write(request.Graph, finalReport, play?.Game, history) is { } graphProblem)
        {
            Console.Error.WriteLine(graphProblem);
            return WindowRun.Failed;
        }
        if (request.Report != "-") Console.Out.WriteLine(Summary(finalReport));
        // A run ends with success only once what it earned is on disk; a folder refused from the start is exit 2.
        if ((writes?.Refused ?? writes?.Failing) is { } unsaved)
        {
            Console.Error.WriteLine($"the run's progress was not saved: {unsaved}");
            return writes!.Refused != null ? WindowRun.Refused : WindowRun.Failed;
        }
        if (code != 0) return code;
        return finalReport.Outcome == "aborted" ? WindowRun.Failed : 0;
    }

    internal static PlayReport Finish(PlaySession play, PlayMeter meter, string storeID, ChartDifficulty? difficulty)
    {
        var report = meter.Report(storeID) with { Difficulty = difficulty };
        play.Restore();
        return report;
    }

    /// <summary>
    /// The game going on after the run, its song stays the current one with the chart already loaded, as a tap
    /// on its row leaves it (so replay and the home screen's play button play it again). A MIDI file of the
    /// player's is current as the game keeps one: under the song that was current, with the file's title and artist.
    /// </summary>
    private static void KeepPlayedSong(PlaySession play)
    {
        var song = play.Song;
        var profile = Profile.Instance!;
        if (!song.externalSong)
        {
            profile.SongData = song;
            return;
        }
        // A profile new with this run has no song yet: the game makes the catalogue's first one current.
        if (profile.SongData is not { storeID.Length: > 0 }) profile.SongData = GameManager.Instance!.SongList.FirstOrDefault();
        MySongs.Instance!.ShowExternalTitle(song.name, song.author ?? "");
    }

    /// <summary>The chart and catalogue entry to play, or null with the reason.</summary>
    internal static PlaySetup? Resolve(EngineHost host, Request request, int? themeId, TileSource? tiles, out string storeID, out string? error)
    {
        storeID = request.Song;
        error = null;
        var manager = GameManager.Instance!;
        SongData? song;
        SongTileData? chart = null;
        if (LooksLikeMidiFile(request.Song))
        {
            var path = Path.GetFullPath(request.Song);
            var title = Path.GetFileNameWithoutExtension(path);
            var cache = MySongs.Instance!.MySongCache;
            var loaded = tiles is { } chosen ? MySongLoader.Load(cache, path, title, chosen) : MySongLoader.Load(cache, path, title);
            if (!loaded.Ok)
            {
                error = $"{request.Song}: {loaded.Error}";
                return null;
            }
            chart = loaded.Chart!;
            if (loaded.IsMended || loaded.TileSource.Kind != TileSourceKind.Auto) host.Logger.Info($"own song '{path}': {loaded.Describe()}");
            song = new SongData { name = title, storeID = path, externalSong = true };
            storeID = path;
        }
        else
        {
            if (!StoreIds.IsSafe(request.Song, out var why))
            {
                error = $"'{request.Song}' is not a storeID ({why}) nor a .mid file";
                return null;
            }
            manager.ReadSongList();
            song = manager.SongList.FirstOrDefault(s => s.storeID == request.Song);
            if (song == null)
            {
                error = $"no song '{request.Song}' in the song list";
                return null;
            }
            if (!manager.LoadSong(song, ref chart) || chart == null)
            {
                error = $"the chart of '{request.Song}' cannot be read (see the log)";
                return null;
            }
        }
        return new PlaySetup(chart, song)
        {
            Theme = themeId,
            Instrument = request.Instrument,
            AutoPlay = request.AutoPlay,
            AcceptRevives = request.AcceptRevives,
            Seed = request.Seed,
            Instruments = () => new InstrumentPanel(),
            Practice = request.Practice,
        };
    }

    internal static bool LooksLikeMidiFile(string song) =>
        song.EndsWith(".mid", StringComparison.OrdinalIgnoreCase) || song.EndsWith(".midi", StringComparison.OrdinalIgnoreCase)
        || song.EndsWith(".kar", StringComparison.OrdinalIgnoreCase) || song.Contains('/') || File.Exists(song);

    private static int? ParseTheme(string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            return ThemeManager.IsTheme(n) ? n : null;
        for (var i = 0; i < ThemeManager.ThemeDataList.Count; i++)
            if (string.Equals(ThemeManager.ThemeDataList[i].id, text, StringComparison.OrdinalIgnoreCase)) return i;
        return null;
    }

    /// <summary>
    /// The window's output plays the game's mixer: the audio system is attached through the run's output slot, so a
    /// sound device drives the stream. Headless (or with no device) the game loop renders it in lockstep, and
    /// --audio-out records that stream.
    /// </summary>
    private static void ConnectAudio(WindowRun.Session session) => SessionAudio.Connect(session);

    internal static bool WriteReport(string target, PlayReport report)
    {
        var json = report.ToJson();
        if (target == "-")
        {
            Console.Out.WriteLine(json);
            return true;
        }
        var failure = new Engine.Storage.DataWrites().Write(target, Engine.Storage.WriteKind.Asked, () => File.WriteAllText(target, json + Environment.NewLine));
        if (failure != null) Console.Error.WriteLine($"cannot write the report {target}: {failure.Reason}");
        return failure == null;
    }

    internal static string Summary(PlayReport r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.StoreID}: {r.Outcome}, score {r.Score}, stars {r.Stars}, coins {r.Coins}, tiles {r.TilesPressed}/{r.TilesTotal}, {r.GameTime:0.0} s, {r.Frames} frames")
        + (r.Input.WrongNotes is { } wrong ? string.Create(CultureInfo.InvariantCulture, $", {wrong} wrong notes on the MIDI keyboard") : "");

    private static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return WindowRun.Refused;
    }

}
