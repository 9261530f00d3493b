using Keyfall.Audio;
using Keyfall.Cli;
using Keyfall.Engine.Audio;
using Keyfall.Engine.UI;
using Keyfall.Tests.Audio;
using Keyfall.UI;

namespace Keyfall.Tests.Screens;

/// <summary>The buttons of the views play the button melody, heard in a recording of the mix, while the sound setting is on.</summary>
public sealed class ButtonSoundTests : IDisposable
{
    private readonly TempFolders temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_pressed_button_sounds_in_the_mix_with_the_sound_on_and_is_silent_with_it_off()
    {
        var wav = Path.Combine(temp.New(), "buttons.wav");
        using var t = new ScreensTestHost();
        var home = t.OpenHome();
        var player = SongPlayer.Instance!;
        player.Init();
        // The notes of the button melody are the only sound: nothing else plays on the home screen.
        Assert.Null(AudioSystem.For(t.Host).RecordTo(wav));
        var start = t.Host.Clock.UnscaledTime;
        var presses = new List<(double At, bool SoundOn)>();
        void Press(Widget button, bool soundOn)
        {
            UserSettings.Instance!.SoundOn = soundOn;
            presses.Add((t.Host.Clock.UnscaledTime - start, soundOn));
            t.Click(button);
            t.Settle(90);
        }

        // Off: the settings open, and nothing sounds.
        Press(home.Find("settingsButton")!, soundOn: false);
        Assert.True(t.Screens.IsOpen(ViewNames.Settings));
        Assert.Equal(0, player.playBackButton);
        // On: the popup's close button, then a song row's play button (rows are made after the screen was).
        Press(t.Screens.GetView(ViewNames.Settings)!.Find("closeButton")!, soundOn: true);
        Assert.False(t.Screens.IsOpen(ViewNames.Settings));
        Press(home.levelSong.Rows.First(r => r.playButton.Visible).playButton, soundOn: true);
        Assert.Equal(1, t.GameScreen.Opened);
        Assert.Equal(2, player.playBackButton);
        AudioSystem.For(t.Host).StopRecording();

        var s = AudioAssetFolder.ReadRecording(wav);
        for (var i = 0; i < presses.Count; i++)
        {
            var from = (long)(presses[i].At * AudioSystem.SampleRate);
            var to = i + 1 < presses.Count ? (long)(presses[i + 1].At * AudioSystem.SampleRate) : s.Length / 2;
            var energy = Recording.Energy(s, from, to);
            if (presses[i].SoundOn) Assert.True(energy > 1, $"press {i}: no note in the mix ({energy})");
            else Assert.Equal(0, energy);
        }
    }

    [Fact]
    public void Every_view_but_the_chart_editor_gives_its_buttons_a_sound()
    {
        using var t = new ScreensTestHost();
        var sounds = ButtonSounds.Install(t.Screens);
        var silent = new List<string>();
        foreach (var name in ScreenRegistry.Registered(t.Screens).Where(n => n != ViewNames.Game))
        {
            while (t.Screens.TopPopup != null) t.Screens.Close(immediate: true);
            ScreenLook.Open(t.Screens, name);
            t.Settle();
            var view = (Widget?)t.Screens.GetView(name) ?? t.Screens.Menu!;
            foreach (var button in Buttons(view))
                if ((sounds.SoundOf(button) != null) == ButtonSounds.QuietViews.Contains(name))
                    silent.Add($"{name}: {button.Name} ({button.GetType().Name})");
        }
        Assert.Empty(silent);
    }

    private static IEnumerable<Button> Buttons(Widget root)
    {
        if (root is Button b) yield return b;
        foreach (var child in root.Children)
            foreach (var w in Buttons(child))
                yield return w;
    }
}
