using System.Numerics;
using Keyfall.Cli;
using Keyfall.Engine.Core;
using Keyfall.Engine.Rendering;

namespace Keyfall.Tests.Window;

/// <summary>
/// The real window's text with its real fonts, at sizes whose first atlas holds a character or two. raylib sizes
/// an atlas image by the summed width of its glyphs and writes every glyph into it without checking the image's
/// bounds: an atlas of one space at 44 px got an image 32 rows high for 44 rows of glyph, overran the heap and
/// aborted the game. Large text keeps small atlases of its own characters, so these sets do come up (a Japanese
/// heading whose atlas starts from the face's one ASCII character, the space).
/// </summary>
[Collection(RealDevicesCollection.Name)]
public sealed class TextAtlasWindowTests
{
    private static readonly string[] Texts = [" ", "i", "1", "ー", "日本", "한"];

    [DisplayFact]
    public void OneOrTwoCharactersAtNewLargeSizesDrawAndEachSizeGetsItsAtlas()
    {
        using var folders = new TempFolders();
        var data = new DirectoryInfo(folders.New());
        // Canvas sizes whose pixel sizes in the window are above the exact sizes and reach the largest atlas.
        var sizes = Enumerable.Range(0, 24).Select(i => 90f + i * 18.5f).ToArray();
        var drawer = new FirstTexts(sizes);
        var frames = 0;
        var buildsBefore = -1;
        var buildsAfter = -1;
        WindowRun.Session? session = null;
        var options = new WindowRun.Options
        {
            Until = host =>
            {
                frames++;
                if (frames == 3)
                {
                    buildsBefore = session!.Window!.Renderer.GlyphAtlasBuilds;
                    drawer.Armed = true;
                }
                if (frames < 6) return false;
                buildsAfter = session!.Window!.Renderer.GlyphAtlasBuilds;
                // What an overrun heap gives itself away by: allocating and freeing.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                return true;
            },
        };
        var code = WindowRun.Run(false, null, 0, null, data, options, s =>
        {
            session = s;
            s.Host.AddSystem(drawer);
        }, TextWriter.Null, Console.Error);

        Assert.Equal(0, code);
        Assert.True(drawer.Drawn);
        // Every face and size drew from an atlas of its own: at least one build per size and text of each face.
        Assert.True(buildsAfter - buildsBefore >= sizes.Length * 3, $"{buildsAfter - buildsBefore} atlases built");
    }

    /// <summary>Draws each text at each size, regular and bold, in one frame once armed.</summary>
    private sealed class FirstTexts(float[] sizes) : IEngineSystem
    {
        public bool Armed { get; set; }
        public bool Drawn { get; private set; }

        public void Render(EngineHost host)
        {
            if (!Armed || Drawn) return;
            var r = host.Renderer!;
            foreach (var size in sizes)
                foreach (var text in Texts)
                {
                    r.DrawText(text, new Vector2(10, 10), size, Color.White, false);
                    r.DrawText(text, new Vector2(10, 10), size, Color.White, true);
                }
            Drawn = true;
        }
    }
}
