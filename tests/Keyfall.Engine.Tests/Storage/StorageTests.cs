using Keyfall.Engine.Storage;

namespace Keyfall.Engine.Tests.Storage;

public class StorageTests
{
    [Fact]
    public void Settings_survive_a_restart_of_the_host()
    {
        using var data = DataFolder.CreateTemporary();
        using (var t = new TestHost(data: data))
        {
            t.Host.Settings.SetInt("SoundOn", 0);
            t.Host.Settings.SetFloat("instrumentPositionName", 0.25f);
            t.Host.Settings.SetString("language", "German");
            t.Host.Step();
        }
        using var again = new TestHost(data: data);
        Assert.Equal(0, again.Host.Settings.GetInt("SoundOn", 1));
        Assert.Equal(0.25f, again.Host.Settings.GetFloat("instrumentPositionName"));
        Assert.Equal("German", again.Host.Settings.GetString("language"));
        Assert.Equal(7, again.Host.Settings.GetInt("missing", 7));
    }

    [Fact]
    public void A_float_that_cannot_be_written_is_refused_and_the_store_still_saves()
    {
        using var t = new TestHost();
        t.Host.Settings.SetFloat("volume", 0.5f);
        t.Host.Settings.SetFloat("volume", float.NaN);
        t.Host.Settings.SetFloat("offset", float.PositiveInfinity);
        t.Host.Settings.Save();
        Assert.Equal(0.5f, t.Host.Settings.GetFloat("volume"));
        Assert.False(t.Host.Settings.HasKey("offset"));
    }

    [Fact]
    public void A_corrupt_settings_file_is_moved_aside_and_defaults_are_used()
    {
        using var data = DataFolder.CreateTemporary();
        File.WriteAllText(Path.Combine(data.Root, "settings.json"), "{\"SoundOn\": 0, broken");
        using var t = new TestHost(data: data);
        Assert.Equal(1, t.Host.Settings.GetInt("SoundOn", 1));
        Assert.Single(Directory.GetFiles(data.Root, "settings.json.corrupt-*"));
        Assert.Equal(1, t.Log.Count(l => l.Contains("settings.json")));
    }

    [Fact]
    public void Atomic_write_replaces_content_and_keeps_the_previous_file_as_backup()
    {
        using var folder = DataFolder.CreateTemporary();
        var dir = folder.Root;
        var path = Path.Combine(dir, "user.dat");
        AtomicFile.WriteAllText(path, "one", path + ".bak");
        AtomicFile.WriteAllText(path, "two", path + ".bak");
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(path + ".bak"));
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }

    [Theory]
    [InlineData("user.dat", true)]
    [InlineData("ode_to_joy.bytes", true)]
    [InlineData("../user.dat", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Data_folder_accepts_only_plain_file_names(string name, bool ok)
    {
        using var folder = DataFolder.CreateTemporary();
        if (ok) Assert.StartsWith(folder.Root, folder.PathFor(name));
        else Assert.Throws<ArgumentException>(() => folder.PathFor(name));
    }

    [Fact]
    public void A_temporary_folder_goes_when_its_owner_disposes_it_and_no_other_folder_is_ever_deleted()
    {
        using var temp = DataFolder.CreateTemporary();
        File.WriteAllText(temp.PathFor("user.dat"), "{}");
        temp.SubFolder("cache");
        temp.Dispose();
        Assert.False(Directory.Exists(temp.Root));

        using var outer = DataFolder.CreateTemporary();
        var player = new DataFolder(outer.SubFolder("player"));
        File.WriteAllText(player.PathFor("user.dat"), "{}");
        Assert.False(player.IsTemporary);
        player.Dispose();
        Assert.True(File.Exists(player.PathFor("user.dat")));

        // A host given no data folder makes one of its own and takes it away with it.
        string own;
        using (var host = new Keyfall.Engine.Core.EngineHost(new Keyfall.Engine.Core.EngineOptions()))
        {
            own = host.DataFolder.Root;
            Assert.True(Directory.Exists(own));
        }
        Assert.False(Directory.Exists(own));
    }
}
