namespace Keyfall.Tests.Architecture;

/// <summary>A small source tree in a temporary folder, laid out like the game's checkout; deleted on dispose.</summary>
public sealed class SourceFixture : IDisposable
{
    public SourceFixture(params (string Path, string Code)[] files)
    {
        foreach (var (path, code) in files) Add(path, code);
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("keyfall-source-").FullName;

    public void Add(string path, string code)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, code);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
