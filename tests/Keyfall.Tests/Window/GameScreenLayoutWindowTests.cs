using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.UI;
using Keyfall.Gameplay;
using Keyfall.Rules;
using Keyfall.Song;
using Keyfall.Tests.Localization;
using Keyfall.UI;
using Keyfall.UI.L10n;
using Keyfall.UI.Themes;
using Texts = Keyfall.UI.L10n.Localization;

namespace Keyfall.Tests.Window;

/// <summary>
/// The game screen before a run, in the real window with its real fonts, in every language the game ships: each
/// label's text fits its box, and everything that shows lies inside the canvas (and inside the strip that clips
/// it), the centre messages too at the largest size they grow to.
/// </summary>
[Collection(RealDevicesCollection.Name)]
public sealed class GameScreenLayoutWindowTests
{
    private const int FramesPerLanguage = 20;

    [DisplayFact]
    public void EveryLabelOfTheGameScreenFitsItsBoxAndTheCanvasInEveryLanguage()
    {
        var languages = ShippedTextsLocalizationTests.RequiredLanguages;
        var problems = new List<string>();
        using var folders = new TempFolders();
        var data = new DirectoryInfo(folders.New());
        ScreenManager? screens = null;
        var next = 0;
        var frames = 0;
        var options = new WindowRun.Options
        {
            Until = host =>
            {
                if (++frames < FramesPerLanguage) return false;
                Inspect(host, screens!.GetView<GameplayScene>(ViewNames.Game)!, languages[next], problems);
                frames = 0;
                if (++next == languages.Length) return true;
                Open(languages[next]);
                return false;
            },
        };
        var code = WindowRun.Run(false, null, 0, null, data, options, session =>
        {
            screens = session.Screens;
            GameStart.Prepare(session, languages[0]);
            Open(languages[0]);
        }, TextWriter.Null, Console.Error);
        Assert.Equal(0, code);
        Assert.Equal(languages.Length, next);
        Assert.Empty(problems);
    }

    /// <summary>The language, then a run of the song with the longest title in that language's catalogue.</summary>
    private static void Open(SystemLanguage language)
    {
        Texts.Instance!.ChangeLanguage(language);
        var manager = GameManager.Instance!;
        manager.ReadSongList();
        Assert.True(manager.Play(manager.SongList.MaxBy(s => s.name.Length)!));
    }

    private static void Inspect(Engine.Core.EngineHost host, GameplayScene screen, SystemLanguage language, List<string> problems)
    {
        var canvas = new RectF(0, 0, host.CanvasSize.X, host.CanvasSize.Y);
        // A song with a backing track shows no instrument panel; it is laid out all the same and must fit too.
        screen.SetActiveInstrumentsPanel(true);
        screen.InstrumentCanvasGroup.Alpha = 1f;
        screen.Layout(canvas, Vector2One);
        Walk(screen, [], language, canvas, problems);

        var renderer = host.Renderer!;
        var message = screen.messageText;
        foreach (var english in new[] { GameplayScene.FinishMessage, GameplayScene.EndlessMessage, RunScore.StarMessage(0), RunScore.StarMessage(1), RunScore.StarMessage(3) })
        {
            screen.ShowMessage(english);
            // The size the message grows to, and a little past it for the overshoot of its animation.
            message.Scale = new System.Numerics.Vector2(GameplayScene.MessageScale * 1.04f);
            message.Layout(message.Parent!.Rect, message.Parent.WorldScale);
            var line = message.LineBounds(renderer);
            var reach = TextOutline.DefaultWidth * line.Height;
            if (line.X - reach < 0 || line.Right + reach > canvas.Right)
                problems.Add($"{language}: the message \"{screen.ShownMessage}\" leaves the canvas ({line.X - reach:0}..{line.Right + reach:0})");
        }
    }

    private static readonly System.Numerics.Vector2 Vector2One = System.Numerics.Vector2.One;

    /// <summary>Every label's text fits its box; every widget that shows (a strip's moving row aside) lies whole
    /// inside the canvas and inside what clips it, so no entry or toggle stands cut.</summary>
    private static void Walk(Widget w, List<RectF> clips, SystemLanguage language, RectF canvas, List<string> problems)
    {
        if (!w.Visible) return;
        var name = w is Label { Text.Length: > 0 } l ? $"\"{l.Text}\" ({l.Name})" : $"{w.GetType().Name} {w.Name} in {w.Parent?.Name}";
        if (w is Label { Text.Length: > 0 } label)
        {
            var scale = label.WorldScale.X <= 0 ? 1 : label.WorldScale.X;
            if (label.PreferredWidth > label.Rect.Width / scale + 1 || label.PreferredHeight > label.Rect.Height / scale + 1)
                problems.Add($"{language}: {name} does not fit its box even at {label.DrawnFontSize:0} px");
        }
        var row = w.Parent is HorizontalStrip strip && w == strip.Content;
        if (!row && w.Rect.Width > 0 && w.Rect.Height > 0 && clips.All(c => c.Overlaps(w.Rect)))
        {
            if (!Inside(w.Rect, canvas)) problems.Add($"{language}: {name} leaves the canvas");
            else if (clips.Any(c => !Inside(w.Rect, c))) problems.Add($"{language}: {name} is cut by the strip it is in");
        }
        var inner = w.ClipsChildren ? [.. clips, w.Rect] : clips;
        foreach (var child in w.Children) Walk(child, inner, language, canvas, problems);
    }

    private static bool Inside(RectF r, RectF box) =>
        r.X >= box.X - 0.5f && r.Y >= box.Y - 0.5f && r.Right <= box.Right + 0.5f && r.Bottom <= box.Bottom + 0.5f;
}
