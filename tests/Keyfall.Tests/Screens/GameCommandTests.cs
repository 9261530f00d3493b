using Keyfall.Cli;
using Keyfall.Tests.Window;
using Keyfall.UI;
using Keyfall.Engine.Imaging;
using Keyfall.UI.L10n;

namespace Keyfall.Tests.Screens;

[Collection(Keyfall.Tests.Window.RealDevicesCollection.Name)]
public sealed class GameCommandTests : IDisposable
{
    private readonly TempFolders temp = new();

    public void Dispose() => temp.Dispose();

    private static Dictionary<string, string?> Headless() => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("--screen Nope", "unknown screen 'Nope'")]
    [InlineData("--lang Klingon", "unknown language 'Klingon'")]
    public void A_view_or_language_the_game_does_not_have_exits_2_and_says_so(string args, string message)
    {
        var r = KeyfallProcess.Run(["--data-dir", temp.New(), "--headless", .. args.Split(' ')], Headless());
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void A_look_at_a_screen_runs_on_a_copy_of_the_data_and_leaves_the_players_files_alone()
    {
        var data = temp.New();
        var r = KeyfallProcess.Run(["--data-dir", data, "--headless", "--screen", "Settings", "--lang", "ja", "--at", "1"], Headless());
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.False(File.Exists(Path.Combine(data, "user.dat")));
        Assert.False(File.Exists(Path.Combine(data, "settings.json")));
    }

    [Fact]
    public void Without_a_command_the_home_screen_opens_and_a_chosen_language_is_kept()
    {
        var data = temp.New();
        var r = KeyfallProcess.Run(["--data-dir", data, "--headless", "--lang", "German", "--at", "1"], Headless());
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(Path.Combine(data, "user.dat")));
        Assert.Contains("\"language\": " + (int)SystemLanguage.German, File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    [DisplayFact]
    public void The_home_screen_draws_in_the_window_in_english_and_japanese()
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("KEYFALL_TEST_DISPLAY") };
        foreach (var lang in new[] { "English", "Japanese" })
        {
            var file = Path.Combine(temp.New(), "home.png");
            var r = KeyfallProcess.Run(["--data-dir", temp.New(), "--screen", "Home", "--lang", lang, "--screenshot", file, "--at", "1.5"], env);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            var img = PngCodec.Read(file);
            Assert.Equal((1080, 1920), (img.Width, img.Height));
            var distinct = new HashSet<int>();
            for (var i = 0; i < img.Pixels.Length; i += 4 * 97)
                distinct.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
            Assert.True(distinct.Count > 150, $"{lang}: only {distinct.Count} colours: the frame looks blank");
        }
    }
}
