using Keyfall.Engine.Input;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Practice;
using Keyfall.Rules;
using Keyfall.Song;
using Keyfall.Tests.Gameplay;
using Keyfall.UI;
using Keyfall.UI.Popups;
using Keyfall.UI.Results;

namespace Keyfall.Tests.Practice;

/// <summary>The result screen after a practice run and after a replay, with the runs played for real.</summary>
public sealed class PracticeResultScreenTests
{
    private const string StoreID = "ode_to_joy";
    private static readonly PracticeOptions Part = new() { SpeedPercent = 90, From = 4, To = 26 };

    [Fact]
    public void A_practice_shows_its_graphs_instead_of_rewards_and_its_replay_can_be_watched_to_the_same_end()
    {
        using var world = World(host => host.InputSource = new AutoPlayer(host, AutoPlayMode.Perfect, host.InputSource));
        var scene = RunToResult(world);
        Assert.True(scene.runNote.Visible);
        Assert.Equal("Practice: no coins, experience or stars", scene.runNote.Text);
        Assert.True(scene.runGraphs.Visible);
        Assert.True(scene.runGraphs.Run!.Timing!.Count >= 30);
        Assert.False(scene.graphsButton.Visible);
        Assert.False(scene.offsetButton.Visible);
        Assert.False(scene.suggestion.Visible);
        Assert.True(scene.watchButton.Visible);

        // Playing again after a practice practises again, with the same options.
        scene.replayButton.Click();
        Assert.True(world.RunUntil(() => RunLauncher.Instance!.Recording is { Kind: RunKind.Practice } && Game.Instance != world.Session.Game, 600));
        Assert.Equal(Part, Game.Instance!.Practice);
        scene = RunToResult(world);
        var practised = RunLauncher.Instance!.LastResult!.score;
        var timing = Judged(RunLauncher.Instance.LastRun!);

        // Watching it: the same song and part, played from the replay with its music (the result's advert still
        // standing time still as it starts), to the same presses and score.
        scene.watchButton.Click();
        Assert.True(world.RunUntil(() => RunLauncher.Instance!.Recording?.Playback != null, 600));
        Assert.Equal(Part, Game.Instance!.Practice);
        Assert.True(world.RunUntil(() => RunLauncher.Instance!.Recording == null, 60 * 90));
        Assert.True(world.RunUntil(() => world.Session.Screens.CurrentScreen is ResultScene { IsOpen: true } && !world.Session.Screens.IsBusy, 600));
        Assert.Equal("Replay: no coins, experience or stars", scene.runNote.Text);
        Assert.Equal(RunKind.Replay, RunLauncher.Instance!.LastRun!.Kind);
        Assert.Equal(timing, Judged(RunLauncher.Instance.LastRun));
        Assert.Equal(practised, RunLauncher.Instance.LastResult!.score);
        Assert.Null(RunLauncher.Instance.LastRun.SavedReplay);
    }

    private static string Judged(FinishedRun run) =>
        string.Join(" ", run.Timing!.Judgements.ToArray().Select(j => $"{j.SongTime:0.000}/{j.ErrorMs:0.0}"));

    [Fact]
    public void A_run_pressed_late_on_average_offers_to_shift_the_audio_offset_by_that_much()
    {
        // The automatic player's presses after the start, each 40 ms late.
        using var world = World(host => host.InputSource = new Late(new AutoPlayer(host, AutoPlayMode.Perfect, host.InputSource), 0.040));
        var scene = RunToResult(world);
        Assert.InRange(scene.runGraphs.Run!.Timing!.MeanMs, 39, 41);
        Assert.True(scene.offsetButton.Visible);
        var before = AudioVisualOffset.Milliseconds(world.Host.Settings);

        scene.offsetButton.Click();
        world.Step(30);
        var confirm = world.Session.Screens.GetView<ConfirmPopup>(ViewNames.Confirm)!;
        Assert.True(confirm.IsOpen);
        Assert.Equal($"You pressed 40 ms late on average. Shift the audio offset from {before} ms to {before + 40} ms?", confirm.content.Text);
        confirm.Yes();
        Assert.Equal(before + 40, AudioVisualOffset.Milliseconds(world.Host.Settings));
        Assert.False(scene.offsetButton.Visible);
    }

    /// <summary>Another source's lane keys once the field moves (not the start), each handed over <paramref name="by"/> seconds later.</summary>
    private sealed class Late(IInputSource inner, double by) : IInputSource
    {
        private readonly List<InputEvent> read = new();
        private readonly Queue<InputEvent> waiting = new();

        public void Poll(List<InputEvent> into, double now)
        {
            read.Clear();
            inner.Poll(read, now);
            foreach (var e in read)
            {
                if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp && Game.Instance is { CanPlay: true }) waiting.Enqueue(e with { Timestamp = e.Timestamp + by });
                else into.Add(e);
            }
            while (waiting.Count > 0 && waiting.Peek().Timestamp <= now) into.Add(waiting.Dequeue());
        }
    }

    private static PlayWorld World(Action<Engine.Core.EngineHost> input)
    {
        var song = SongCatalog.Load(path => File.ReadAllText(Path.Combine(Engine.Resources.AssetLocator.Find()!, path)), SongCatalog.FallbackLanguage)
            .SongList.Single(s => s.storeID == StoreID);
        return new PlayWorld(Charts.BuiltIn(StoreID), song, practice: Part, beforeStart: host =>
        {
            // The result screen and the question it asks, as the game registers them.
            var screens = new ScreenManager(host);
            host.AddSystem(screens);
            ProgressViews.Register(screens);
            screens.RegisterPopup(ViewNames.Confirm, () => new ConfirmPopup());
            input(host);
        });
    }

    private static ResultScene RunToResult(PlayWorld world)
    {
        Assert.True(world.RunUntil(() => world.Session.Screens.CurrentScreen is ResultScene && !world.Session.Screens.IsBusy, 60 * 90));
        return (ResultScene)world.Session.Screens.CurrentScreen!;
    }
}
