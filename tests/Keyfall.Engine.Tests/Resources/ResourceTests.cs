namespace Keyfall.Engine.Tests.Resources;

public class ResourceTests
{
    [Fact]
    public void Resources_resolve_by_path_and_extension_and_missing_ones_log_once()
    {
        using var data = Keyfall.Engine.Storage.DataFolder.CreateTemporary();
        var root = data.SubFolder("assets");
        Directory.CreateDirectory(Path.Combine(root, "songs"));
        File.WriteAllText(Path.Combine(root, "songs", "ode.json"), "{}");
        File.WriteAllBytes(Path.Combine(root, "pic.png"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 0, 64]);
        using var t = new TestHost(assets: root);
        var r = t.Host.Resources;
        Assert.Equal("{}", r.LoadText("songs/ode"));
        Assert.Null(r.LoadText("songs/none"));
        Assert.Null(r.LoadText("songs/none"));
        Assert.Equal(1, t.Log.Count(l => l.Contains("songs/none")));
        var sprite = r.LoadSprite("pic")!;
        Assert.Equal(256, sprite.Texture.Width);
        Assert.Equal(64, sprite.Texture.Height);
        Assert.True(r.LoadSpriteOrPlaceholder("missing").Texture.IsPlaceholder);
    }

    [Theory]
    [InlineData("../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("songs/../../x")]
    [InlineData("songs//x")]
    [InlineData("a\\b")]
    public void Paths_that_leave_the_assets_folder_are_refused(string path)
    {
        Assert.False(Keyfall.Engine.Resources.ResourceManager.IsSafePath(path));
        using var t = new TestHost();
        Assert.Null(t.Host.Resources.LoadText(path));
    }
}
