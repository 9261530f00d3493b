using Keyfall.Audio;
using Keyfall.Engine.Audio;
using Keyfall.Song;

namespace Keyfall.Tests.Audio;

public class SongPlayerTests : IDisposable
{
    private readonly AudioAssetFolder assets = new();
    private readonly string wav;

    public SongPlayerTests() => wav = Path.Combine(assets.Root, "out.wav");

    public void Dispose() => assets.Dispose();

    private (GameTestHost T, SongPlayer Player) Start(int instrument = 0, bool synthesizer = true)
    {
        var t = new GameTestHost(assets: assets.Root);
        AudioSystem.For(t.Host).RecordTo(wav);
        var player = SongPlayer.Instance!;
        player.ProfileInstrument = () => instrument;
        player.Random = new Random(7);
        if (!synthesizer) player.SynthFactory = audio => new FluidSynth(audio, t.Host.Logger, libraryPresent: false);
        player.Init();
        return (t, player);
    }

    private float[] Recorded() => AudioAssetFolder.ReadRecording(wav);

    [Fact]
    public void A_piano_note_plays_its_key_at_velocity_over_127_times_0_8_on_its_exact_sample()
    {
        double at;
        var (t, player) = Start();
        using (t)
        {
            t.Host.RunFrames(12);
            at = t.Host.Clock.Time - 0.0071;
            player.PlayNote(new Note("n", 0, 0, 35, 0.5f, 127), at);
            t.Host.RunFrames(10);
        }
        var s = Recorded();
        var onset = (long)Math.Round(at * 48000) + StreamClock.LockstepLead;
        Assert.Equal(0f, Recording.Left(s, onset - 1));
        Assert.Equal(AudioAssetFolder.KeyLevel(35) * 0.8f, Recording.Left(s, onset), 6);
        Assert.Equal(AudioAssetFolder.KeyLevel(35) * 0.8f, Recording.Left(s, onset + AudioAssetFolder.SampleFrames - 1), 6);
        Assert.Equal(0f, Recording.Left(s, onset + AudioAssetFolder.SampleFrames));
    }

    [Fact]
    public void The_button_melody_plays_at_0_3_and_starts_over_after_28_keys()
    {
        var (t, player) = Start();
        var levels = new List<float>();
        using (t)
        {
            for (var i = 0; i < 29; i++)
            {
                player.ButtonClick();
                t.Host.RunFrames(10);
            }
        }
        var s = Recorded();
        foreach (var onset in Recording.Onsets(s, 1e-4f, 1e-6f, 100)) levels.Add(Recording.Left(s, onset + 10));
        Assert.Equal(29, levels.Count);
        var expected = SongPlayer.ButtonMelody.Append(72).Select(k => AudioAssetFolder.KeyLevel(k) * 0.3f * 0.8f);
        Assert.Equal(expected, levels, (a, b) => Math.Abs(a - b) < 1e-6);
        Assert.Equal(1, player.playBackButton);
    }

    [Fact]
    public void A_missing_piano_sample_leaves_its_key_silent_with_one_log_line()
    {
        File.Delete(Path.Combine(assets.Root, "Piano", "50.wav"));
        var (t, player) = Start();
        using (t)
        {
            player.PlayNote(50, 1f);
            player.PlayNote(50, 1f);
            player.PlayNote(120, 1f);
            t.Host.RunFrames(10);
            Assert.Equal(1, t.Log.Count(m => m == "Missing 50"));
            Assert.Equal(1, t.Log.Count(m => m.Contains("'Piano/50'")));
            Assert.Equal(1, t.Log.Count(m => m == "Missing 120"));
        }
        Assert.All(Recorded(), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_preview_plays_up_to_the_first_note_after_30_s_one_second_late_on_exact_samples()
    {
        assets.WriteChart("preview", (0f, 60), (29f, 62), (31.0037f, 64), (40f, 65));
        var (t, player) = Start();
        double start;
        using (t)
        {
            t.Host.RunFrames(5);
            start = t.Host.Clock.Time;
            player.PlaySong("preview", "songplayer");
            Assert.Equal(3, t.Host.Scheduler.PendingCount);
            t.Host.RunFrames(45 * 60);
        }
        var s = Recorded();
        var onsets = Recording.Onsets(s, 1e-4f, 1e-6f, 100);
        long Frame(double time) => (long)Math.Round(time * 48000) + StreamClock.LockstepLead;
        Assert.Equal([Frame(start + 1), Frame(start + 30), Frame(start + 32.0037)], onsets.Select(o => o).ToArray(),
            new FrameTolerance(1));
        Assert.Equal(AudioAssetFolder.KeyLevel(64) * 100 / 127f * 0.8f, Recording.Left(s, onsets[2] + 5), 6);
    }

    [Fact]
    public void Stopping_the_preview_silences_the_notes_not_yet_due_and_an_unreadable_chart_is_logged()
    {
        assets.WriteChart("preview", (0f, 60), (2f, 62));
        File.WriteAllText(Path.Combine(assets.Root, "songs", "broken.json"), "{ not a chart");
        var (t, player) = Start();
        using (t)
        {
            player.PlaySong("preview", "songplayer");
            t.Host.RunFrames(90);
            player.StopSong("songplayer");
            player.PlaySong("broken", "songplayer");
            player.PlaySong("../escape", "songplayer");
            t.Host.RunFrames(180);
            Assert.Equal(2, t.Log.Count(m => m == "Can not read song"));
            Assert.Equal(0, t.Host.Scheduler.PendingCount);
        }
        Assert.Single(Recording.Onsets(Recorded(), 1e-4f, 1e-6f, 100));
    }

    [Fact]
    public void Song_notes_sound_whatever_the_sound_setting()
    {
        var (t, player) = Start();
        using (t)
        {
            UserSettings.Instance!.SoundOn = false;
            player.PlayNote(60, 1f);
            t.Host.RunFrames(5);
        }
        Assert.NotEqual(-1, Recording.FirstSound(Recorded()));
    }

    [Fact]
    public void Backing_tracks_held_are_the_current_songs_and_the_one_left_last_and_none_once_a_song_without_one_starts()
    {
        assets.WriteBeat("a", 2f);
        assets.WriteBeat("b", 2f);
        var (t, player) = Start();
        using (t)
        {
            var chart = Keyfall.Tests.Gameplay.Charts.Steady(4);
            player.PrepareSong(chart, "beat/a", owner: null);
            Assert.Equal(1, player.BackingTracksHeld);
            player.PrepareSong(chart, "beat/b", owner: null);
            Assert.Equal(2, player.BackingTracksHeld);
            player.PrepareSong(chart, "beat/a", owner: null);
            Assert.Equal(2, player.BackingTracksHeld);
            // A song without a track: no track would be played again at once, so none is kept.
            player.PrepareSong(chart, beatPath: null, owner: null);
            Assert.Equal(0, player.BackingTracksHeld);
            player.PrepareSong(chart, "beat/b", owner: null);
            Assert.NotNull(player.beat);
        }
    }

    [Fact]
    public void The_backing_track_plays_pauses_resumes_and_reports_its_position_from_the_mix()
    {
        assets.WriteBeat("song", 30f);
        var (t, player) = Start();
        using (t)
        {
            player.LoadBeat("beat/song");
            Assert.NotNull(player.beat);
            player.PlayBeat(2.5f);
            t.Host.RunFrames(120);
            Assert.True(player.IsBeatPlaying);
            Assert.Equal(4.5, player.BeatTime, 3);
            player.PauseBeat();
            t.Host.RunFrames(60);
            Assert.False(player.IsBeatPlaying);
            Assert.Equal(4.5, player.BeatTime, 3);
            player.ResumeBeat();
            t.Host.RunFrames(30);
            Assert.Equal(5.0, player.BeatTime, 3);
            player.PlayBeat(10f);
            t.Host.RunFrames(60);
            Assert.Equal(11.0, player.BeatTime, 3);
            // The app paused, then the next playback tile starts the track again at its note's time.
            player.PauseBeat();
            t.Host.RunFrames(30);
            player.PlayBeat(7.25f);
            t.Host.RunFrames(30);
            Assert.Equal(7.75, player.BeatTime, 3);
            player.StopBeat();
            Assert.False(player.IsBeatPlaying);
            Assert.Equal(0, player.BeatTime);
        }
    }

    [Fact]
    public void Synthesizer_notes_take_free_channels_then_share_one_at_random_and_end_the_frame_after_their_length()
    {
        var (t, player) = Start(instrument: 1);
        using (t)
        {
            Assert.Equal(1, player.instrument);
            for (var i = 0; i < 5; i++)
            {
                player.PlayNote(new Note("n", 0, 0, 60 + i, 10f, 100));
                Assert.Equal(i, player.fluidNotes.Last!.Value.chanel);
            }
            player.PlayNote(new Note("n", 0, 0, 70, 0f, 100));
            Assert.True(player.fullChannel);
            Assert.Equal(player.chanel, player.fluidNotes.Last!.Value.chanel);
            Assert.InRange(player.chanel, 0, 4);
            Assert.Equal(6, player.fluidNotes.Count);
            t.Host.Step();
            Assert.Equal(5, player.fluidNotes.Count);
            Assert.DoesNotContain(player.fluidNotes, n => n.key == 70);
        }
        Assert.True(Recording.Energy(Recorded(), 0, 48000) > 1.0);
    }

    [Theory]
    [InlineData(127)]
    [InlineData(40)]
    public void A_key_the_player_plays_on_the_piano_sounds_at_its_velocity_and_plays_out_its_sample(int velocity)
    {
        var (t, player) = Start();
        using (t)
        {
            t.Host.RunFrames(12);
            player.PlayerNoteOn(40, velocity);
            t.Host.RunFrames(2);
            // The piano's sample plays to its end whatever the key does; there is nothing held to let go of.
            player.PlayerNoteOff(40);
            Assert.False(player.PlayerNoteSounding(40));
            t.Host.RunFrames(10);
        }
        var s = Recorded();
        var onset = Recording.FirstSound(s);
        Assert.Equal(AudioAssetFolder.KeyLevel(40) * velocity / 127f * 0.8f, Recording.Left(s, onset), 6);
        Assert.Equal(AudioAssetFolder.KeyLevel(40) * velocity / 127f * 0.8f, Recording.Left(s, onset + AudioAssetFolder.SampleFrames - 1), 6);
    }

    [Fact]
    public void A_key_the_player_plays_on_a_soundfont_sounds_while_it_is_held_louder_the_harder_it_is_struck()
    {
        var (t, player) = Start(instrument: 1);
        using (t)
        {
            Assert.Equal(1, player.instrument);
            player.PlayerNoteOn(64, 30);
            t.Host.RunFrames(60);
            Assert.True(player.PlayerNoteSounding(64));
            player.PlayerNoteOff(64);
            t.Host.RunFrames(90);
            player.PlayerNoteOn(64, 120);
            t.Host.RunFrames(60);
            player.PlayerNoteOff(64);
            t.Host.RunFrames(90);
            Assert.False(player.PlayerNoteSounding(64));
            // The synthesizer's channels are all free again for the accompaniment.
            Assert.DoesNotContain(true, player.chanels);
        }
        var s = Recorded();
        var start = Recording.FirstSound(s);
        double Held(long from) => Recording.Energy(s, from + 4800, from + 28800);
        var soft = Held(start);
        var loud = Held(start + 150 * 800);
        Assert.True(loud > soft * 3, $"struck harder: {loud}, softly: {soft}");
        // A second after the key came up it has died away, long before a second's worth of a held note.
        Assert.True(Recording.Energy(s, start + 120 * 800, start + 150 * 800) < soft * 0.05, "the key went on sounding after it was let go");
    }

    [Fact]
    public void An_instrument_without_a_synthesizer_keeps_the_piano_shows_unavailable_and_asks_for_one_toast()
    {
        var (t, player) = Start(synthesizer: false);
        using (t)
        {
            var toasts = new List<string>();
            player.ToastRequested += toasts.Add;
            Assert.True(player.IsInstrumentAvailable(0));
            Assert.False(player.IsInstrumentAvailable(3));
            player.LoadInstrument(3);
            player.LoadInstrument(3);
            Assert.Equal(0, player.instrument);
            Assert.Equal(["Harp is not available"], toasts);
            player.PlayNote(60, 1f);
            t.Host.RunFrames(5);
        }
        Assert.Equal(AudioAssetFolder.KeyLevel(60) * 0.8f, Recording.Left(Recorded(), Recording.FirstSound(Recorded()) + 2), 6);
    }

    [Fact]
    public void A_soundfont_that_fails_to_load_keeps_the_piano()
    {
        var (t, player) = Start();
        using (t)
        {
            File.WriteAllBytes(t.Host.DataFolder.PathFor("Instruments.sf3"), new byte[100]);
            player.LoadInstrument(2);
            Assert.Equal(0, player.instrument);
            Assert.False(player.IsInstrumentAvailable(2));
            Assert.Equal("Music Box is not available", player.LastToast);
            Assert.Equal(1, t.Log.Count(m => m.Contains("\"Music Box\" is not available")));
        }
    }

    [Fact]
    public void Soundfonts_are_copied_once_and_an_existing_file_is_never_rewritten()
    {
        using var data = Keyfall.Engine.Storage.DataFolder.CreateTemporary();
        var kept = data.PathFor("Instruments.sf3");
        using (var t = new GameTestHost(data, assets.Root))
        {
            SongPlayer.Instance!.ProfileInstrument = () => 0;
            SongPlayer.Instance.Init();
            Assert.Equal(new FileInfo(Path.Combine(assets.Root, "soundfonts", "Instruments.sf3")).Length, new FileInfo(kept).Length);
        }
        File.WriteAllText(kept, "changed");
        using (var t = new GameTestHost(data, assets.Root))
        {
            SongPlayer.Instance!.ProfileInstrument = () => 0;
            SongPlayer.Instance.Init();
        }
        Assert.Equal("changed", File.ReadAllText(kept));
    }

    [Fact]
    public void The_same_instrument_twice_loads_once_the_piano_never_uses_the_synthesizer_and_a_bad_number_means_piano()
    {
        var (t, player) = Start(instrument: 42);
        using (t)
        {
            Assert.Equal(0, player.instrument);
            player.PlayNote(60, 1f);
            player.LoadInstrument(0);
            Assert.Equal(0, player.Synth!.SoundFontsLoaded);
            player.LoadInstrument(4);
            player.LoadInstrument(4);
            Assert.Equal(4, player.instrument);
            Assert.Equal(1, player.Synth.SoundFontsLoaded);
            player.LoadInstrument(-1);
            player.LoadInstrument(99);
            Assert.Equal(4, player.instrument);
            player.LoadInstrument(0);
            player.LoadInstrument(4);
            Assert.Equal(2, player.Synth.SoundFontsLoaded);
        }
    }

    private sealed class FrameTolerance(long tolerance) : IEqualityComparer<long>
    {
        public bool Equals(long a, long b) => Math.Abs(a - b) <= tolerance;
        public int GetHashCode(long v) => 0;
    }
}
