using Keyfall.Engine.Storage;

namespace Keyfall.Engine.Tests.Storage;

/// <summary>Changes a variable of the process's environment, so it runs alone (see <see cref="ProcessEnvironmentCollection"/>).</summary>
[Collection(ProcessEnvironmentCollection.Name)]
public class DataFolderEnvironmentTests
{
    [Fact]
    public void Default_data_folder_follows_xdg_data_home()
    {
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/keyfall", DataFolder.DefaultRoot());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.EndsWith(".local/share/keyfall", DataFolder.DefaultRoot());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }
}
