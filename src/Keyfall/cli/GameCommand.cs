using System.CommandLine;
using Keyfall.Engine.Storage;
using Keyfall.Services;
using Keyfall.UI;
using Keyfall.UI.L10n;

namespace Keyfall.Cli;

/// <summary>
/// keyfall with no command: the game in its window, through the loading scene to the home screen. --screen NAME
/// opens one screen or popup directly instead (over the screen it belongs on) so every view can be looked at, with
/// --lang in any language;
/// it runs on a copy of the player's data, so looking changes nothing. With --screenshot the frame at --at is
/// saved and the run ends; --headless runs --at seconds without a window. Exit codes: 0 done, 1 the screenshot
/// failed, 2 bad options, an unknown view name or language, or no display.
/// </summary>
internal static class GameCommand
{
    /// <summary>Larger than anything the game keeps in its data folder (the SoundFont copies are the largest).</summary>
    private const int CopyLimit = 512 << 20;

    public static readonly Option<string?> Screen = new("--screen")
    {
        Description = "Open this screen or popup directly (Home, Settings, Rate, ...) on a copy of the player's data",
    };

    public static readonly Option<string?> Lang = new("--lang")
    {
        Description = "Show the game in this language, by name or code: English en, German de, French fr, Spanish es, "
            + "Portuguese pt, Russian ru, Japanese ja, Korean ko, ChineseSimplified zh-Hans, Vietnamese vi",
    };

    public static void AddTo(RootCommand root)
    {
        root.Options.Add(Screen);
        root.Options.Add(Lang);
        CommonOptions.AddTo(root);
        root.SetAction(Run);
    }

    private static int Run(ParseResult parse)
    {
        var stderr = Console.Error;
        var screenText = parse.GetValue(Screen);
        string? screen = null;
        if (screenText != null)
        {
            screen = ViewNames.Find(screenText);
            if (screen == null) return Refuse(stderr, $"unknown screen '{screenText}'; the screens and popups are: {string.Join(", ", ViewNames.All)}");
        }
        SystemLanguage? language = null;
        if (parse.GetValue(Lang) is { } langText)
        {
            if (!TryParseLanguage(langText, out var lang)) return Refuse(stderr, $"unknown language '{langText}'; use a name such as English or Japanese, or a code such as ja");
            language = lang;
        }

        var at = parse.GetValue(CommonOptions.At);
        var options = new WindowRun.Options
        {
            Title = "Keyfall",
            MaxHeadlessFrames = double.IsFinite(at) && at > 0 ? (int)Math.Ceiling(at * 60) : 1,
            // The loading scene starts analytics first thing; it reads the remote configuration and writes the
            // run's first events, which can be done before there is a window.
            WhileWindowOpens = screen == null ? host => AnalyticsSdk.For(host).Initialize() : null,
        };
        var dataDir = parse.GetValue(KeyfallCli.DataDir);
        DirectoryInfo? copy = null;
        if (screen != null && (copy = CopyOfData(dataDir, stderr)) == null) return WindowRun.Refused;
        try
        {
            return WindowRun.Run(parse.GetValue(CommonOptions.Headless), parse.GetValue(CommonOptions.Screenshot)?.FullName, at,
                parse.GetValue(CommonOptions.AudioOut)?.FullName, copy ?? dataDir, options, session =>
                {
                    if (screen == null)
                    {
                        GameStart.Launch(session, language);
                        return;
                    }
                    GameStart.Prepare(session, language);
                    if (!session.Screens.IsRegistered(screen))
                    {
                        stderr.WriteLine($"the view '{screen}' is not registered; the views there are: {string.Join(", ", ScreenRegistry.Registered(session.Screens))}");
                        session.Quit(WindowRun.Refused);
                        return;
                    }
                    ScreenLook.Open(session.Screens, screen);
                }, Console.Out, stderr, parse.GetValue(CommonOptions.MidiIn)?.FullName);
        }
        finally
        {
            if (copy != null) TryDelete(copy);
        }
    }

    /// <summary>
    /// A language by its name in any case ("japanese") or its code as a locale names it ("ja", "pt-BR", "zh-Hans",
    /// "zh_TW"): a code is read as the desktop's locale is, so "zh-Hans" is ChineseSimplified, whose texts the game has.
    /// </summary>
    public static bool TryParseLanguage(string text, out SystemLanguage language)
    {
        text = text.Trim();
        foreach (var candidate in Enum.GetValues<SystemLanguage>())
        {
            if (!LanguageNames.IsLanguage(candidate)) continue;
            if (!string.Equals(LanguageNames.Name(candidate), text, StringComparison.OrdinalIgnoreCase)) continue;
            language = candidate;
            return true;
        }
        // A locale of no language ("C", "POSIX", nothing) is not a language asked for.
        var isCode = text.Length > 0 && text is not ("C" or "POSIX") && char.IsAsciiLetter(text[0]);
        language = isCode ? DeviceLocale.FromLocale(text) : SystemLanguage.Unknown;
        if (LanguageNames.IsLanguage(language)) return true;
        language = SystemLanguage.Unknown;
        return false;
    }

    /// <summary>
    /// The files of the data folder (profile, settings, song files) copied into a fresh temporary folder; only
    /// regular files are copied (a FIFO or a device there would never end). Null, with the line, when there is no
    /// room for a copy.
    /// </summary>
    private static DirectoryInfo? CopyOfData(DirectoryInfo? dataDir, TextWriter stderr)
    {
        var source = dataDir?.FullName ?? DataFolder.DefaultRoot();
        DirectoryInfo target;
        try
        {
            target = Directory.CreateTempSubdirectory("keyfall-look-");
        }
        catch (Exception e) when (WriteFailure.IsWriteError(e))
        {
            stderr.WriteLine(WriteFailure.From(Path.GetTempPath(), e));
            return null;
        }
        var copy = new DataFolder(target.FullName);
        try
        {
            foreach (var file in Directory.Exists(source) ? Directory.EnumerateFiles(source) : [])
            {
                var name = Path.GetFileName(file);
                if (name.EndsWith(".log", StringComparison.OrdinalIgnoreCase) || !DataFolder.IsSafeFileName(name)) continue;
                byte[] bytes;
                try
                {
                    bytes = RegularFile.ReadRegular(file, CopyLimit);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    continue;
                }
                copy.Writes.WriteFile(copy.PathFor(name), bytes, WriteKind.Cache);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed gives an empty copy: a new player's look.
        }
        return target;
    }


    private static void TryDelete(DirectoryInfo dir)
    {
        try
        {
            dir.Delete(recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary copy left behind is harmless.
        }
    }

    private static int Refuse(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return WindowRun.Refused;
    }
}
