using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Engine.Rendering;
using Keyfall.Engine.Scene;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Rules;
using Keyfall.Song;
using Keyfall.UI;
using Keyfall.UI.L10n;

namespace Keyfall.Tests.Window;

/// <summary>
/// The game screen in the real window, with the real fonts and pictures: what play draws for the first time in the
/// middle of a run must have been made ready when the screen opened. Each centre message grows through its
/// animation from the glyphs made for it then (a glyph atlas per step of the animation cost a frame and 30 KB),
/// and the pictures of the tiles kept in pools are on the GPU before the first of them comes out.
/// </summary>
[Collection(RealDevicesCollection.Name)]
public sealed class PlayDrawingWindowTests
{
    private const int SettleFrames = 15;
    private const double GrowSeconds = 0.5;

    [DisplayFact]
    public void MessagesGrowFromTheGlyphsMadeWhenTheScreenOpenedAndPooledTilesAreUploadedWithTheirPools()
    {
        using var folders = new TempFolders();
        var data = new DirectoryInfo(folders.New());
        var messages = new[] { GameplayScene.FinishMessage, GameplayScene.EndlessMessage, RunScore.StarMessage(1), RunScore.StarMessage(2), RunScore.StarMessage(3) };
        WindowRun.Session? session = null;
        var frames = 0;
        var next = 0;
        var shownAt = double.NaN;
        int? buildsWhenOpen = null;
        var buildsAfter = -1;
        var notUploaded = new List<string>();
        var options = new WindowRun.Options
        {
            Until = host =>
            {
                if (++frames < SettleFrames) return false;
                var renderer = session!.Window!.Renderer;
                var screen = session.Screens.GetView<GameplayScene>(ViewNames.Game)!;
                if (buildsWhenOpen == null)
                {
                    buildsWhenOpen = renderer.GlyphAtlasBuilds;
                    notUploaded.AddRange(TilePicturesNotUploaded(host));
                }
                if (!double.IsNaN(shownAt) && host.Clock.Time - shownAt < GrowSeconds) return false;
                if (next == messages.Length)
                {
                    buildsAfter = renderer.GlyphAtlasBuilds;
                    return true;
                }
                screen.ShowMessage(messages[next++]);
                shownAt = host.Clock.Time;
                return false;
            },
        };
        var code = WindowRun.Run(false, null, 0, null, data, options, s =>
        {
            session = s;
            GameStart.Prepare(s, SystemLanguage.English);
            var manager = GameManager.Instance!;
            manager.ReadSongList();
            Assert.True(manager.Play(manager.SongList.First(song => song.price == 0 && song.beat == 0)));
        }, TextWriter.Null, Console.Error);

        Assert.Equal(0, code);
        Assert.Equal(messages.Length, next);
        Assert.Empty(notUploaded);
        Assert.Equal(buildsWhenOpen, buildsAfter);
    }

    /// <summary>The pictures of the theme's tiles and coin whose pools the run has made, not yet on the GPU.</summary>
    private static IEnumerable<string> TilePicturesNotUploaded(Engine.Core.EngineHost host)
    {
        var theme = ThemeManager.Current;
        foreach (var path in new[] { theme.SingleTilePath, theme.LongTilePath, ThemeManager.CoinTilePath })
        {
            Assert.True(host.Pools.HasPool(path), $"no pool {path}");
            // The templates take their pictures from the resource cache, so a fresh copy shows the pool's textures.
            var copy = host.Resources.Instantiate(path)!;
            var sprites = new List<SpriteRenderer>();
            Collect(copy.Transform, sprites);
            foreach (var s in sprites)
                if (s.Sprite?.Texture is { NativeHandle: null } texture) yield return $"{path}: {texture.FilePath}";
            GameObject.Destroy(copy);
        }
    }

    private static void Collect(Transform node, List<SpriteRenderer> into)
    {
        if (node.GameObject.GetComponent<SpriteRenderer>() is { } s) into.Add(s);
        foreach (var child in node.Children) Collect(child, into);
    }
}
