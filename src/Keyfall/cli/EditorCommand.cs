using System.CommandLine;
using Keyfall.Core;
using Keyfall.Editor;
using Keyfall.Engine.Audio;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Song;
using Keyfall.UI.Themes;

namespace Keyfall.Cli;

/// <summary>
/// keyfall editor [SONG]: the chart editor on a catalogue song (by storeID; the current song when none is given),
/// or with --admin the admin screen. Closing either screen goes to the admin screen; a test run opens the game
/// screen. --select N selects the N-th tile at the start (for looking at the handles); --play starts the automatic
/// playback. Exit codes: 0 done, 1 the
/// screenshot failed, 2 bad options, unknown song, or a data folder that cannot be written or is in use.
/// </summary>
internal static class EditorCommand
{
    public static Command Create()
    {
        var song = new Argument<string?>("song") { Description = "A storeID of the song list (default: the current song)", Arity = ArgumentArity.ZeroOrOne };
        var admin = new Option<bool>("--admin") { Description = "Open the admin screen instead of the editor" };
        var select = new Option<int?>("--select") { Description = "Select this tile (0 is the first) when the editor opens" };
        var play = new Option<bool>("--play") { Description = "Start the automatic playback when the editor opens" };
        var seconds = new Option<double?>("--seconds") { Description = "Close after this many seconds of game time" };
        var command = new Command("editor", "Open the chart editor or the admin screen");
        command.Arguments.Add(song);
        CommonOptions.AddTo(command);
        command.Options.Add(admin);
        command.Options.Add(select);
        command.Options.Add(play);
        command.Options.Add(seconds);
        command.SetAction(parse =>
        {
            var stopAt = parse.GetValue(seconds);
            if (stopAt is { } s && !(s > 0)) return Refuse("--seconds must be a positive number");
            var storeID = parse.GetValue(song);
            if (storeID != null && !StoreIds.IsSafe(storeID, out var why)) return Refuse($"'{storeID}' is not a storeID ({why})");
            var failed = 0;
            var options = new WindowRun.Options
            {
                Title = "Keyfall editor",
                Data = DataUse.Save,
                MaxHeadlessFrames = stopAt is { } sec ? (int)Math.Ceiling(sec * 60) : 600,
                Until = stopAt is { } limit ? host => host.Clock.Time >= limit : null,
            };
            var code = WindowRun.Run(parse, options, session =>
            {
                if (!Open(session, storeID, parse.GetValue(admin), parse.GetValue(select), parse.GetValue(play), out var error))
                {
                    if (error != null) Console.Error.WriteLine(error);
                    failed = WindowRun.Refused;
                    session.Quit(WindowRun.Refused);
                }
            });
            return failed != 0 ? failed : code;
        });
        return command;
    }

    private static bool Open(WindowRun.Session session, string? storeID, bool admin, int? select, bool play, out string? error)
    {
        error = null;
        var host = session.Host;
        var screens = session.Screens;
        SessionAudio.Connect(session);
        if (session.QuitRequested) return false;
        var manager = GameManager.Instance!;
        if (!manager.ReadSongList())
        {
            error = "the song list cannot be read (see the log)";
            return false;
        }
        // Without a song named: the player's current song if the catalogue has it, else the first one.
        var wanted = storeID ?? Profile.Instance?.SongData?.storeID;
        var songData = manager.SongList.FirstOrDefault(s => s.storeID == wanted)
            ?? (storeID == null ? manager.SongList.FirstOrDefault() : null);
        if (songData == null)
        {
            error = storeID == null ? "the song list is empty" : $"no song '{storeID}' in the song list";
            return false;
        }
        SongTileData? chart = null;
        if (!manager.LoadSong(songData, ref chart) || chart == null)
        {
            error = $"the chart of '{songData.storeID}' cannot be read (see the log)";
            return false;
        }
        manager.SongTileData = chart;
        var toasts = Toasts.Instance!;
        toasts.ToastShown += screens.Toast;
        while (toasts.TryTakePending(out var pending)) screens.Toast(pending);

        EditorViews.Register(screens);
        if (!screens.IsRegistered(RunLauncher.GameScreenName))
            screens.RegisterScreen(RunLauncher.GameScreenName, () => new GameplayScene(() => new InstrumentPanel()));
        screens.HomeScreen = AdminScene.ScreenName;
        if (admin)
        {
            screens.OpenScreen(AdminScene.ScreenName);
            return true;
        }
        screens.OpenScreen(SongEditorScene.ScreenName, chart, onActive: () =>
        {
            if (LevelEditor.Instance is not { } editor) return;
            var tile = select is { } index ? editor.tileList.Where(t => !t.Removed).OrderBy(t => t.Note?.time ?? 0).ElementAtOrDefault(index) : null;
            if (tile != null)
            {
                editor.Select(tile);
                editor.ScrollTo(tile.Transform.Position.Y + editor.TileHeight);
            }
            if (play) editor.PlaySong();
        });
        return true;
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine(message);
        return WindowRun.Refused;
    }

}
