using Keyfall.Device;

namespace Keyfall.Tests.Device;

public sealed class MidiFileWalkerTests : IDisposable
{
    private readonly DeviceTestFolder dir = new();

    public void Dispose() => dir.Dispose();

    private List<string> Walk(MidiFileWalker walker, params string[] roots) =>
        walker.Walk(roots).Select(f => Path.GetRelativePath(dir.Root, f.Path)).ToList();

    [Theory]
    [InlineData("a.mid", true)]
    [InlineData("B.MID", true)]
    [InlineData("c.Midi", true)]
    [InlineData("karaoke.KAR", true)]
    [InlineData("song.mid.txt", false)]
    [InlineData("song.mp3", false)]
    [InlineData("mid", false)]
    [InlineData("notmid", false)]
    public void KnowsMidiFilesByTheirNames(string name, bool midi) => Assert.Equal(midi, MidiFileWalker.IsMidiFileName(name));

    [Fact]
    public void ListsFilesBeforeSubFoldersInNameOrderAndSkipsHiddenOnes()
    {
        var song = DeviceTestFolder.Song(4);
        dir.Write("music/b.mid", song);
        dir.Write("music/A.KAR", song);
        dir.Write("music/notes.txt", song);
        dir.Write("music/z/inner.midi", song);
        dir.Write("music/c/deep/x.mid", song);
        dir.Write("music/.hidden/secret.mid", song);
        dir.Write("music/.dot.mid", song);

        var walker = new MidiFileWalker();
        var found = Walk(walker, dir.Path("music"));

        Assert.Equal(["music/A.KAR", "music/b.mid", "music/c/deep/x.mid", "music/z/inner.midi"], found);
        // Folders: music, c, c/deep and z; the hidden one is not entered.
        Assert.Equal(new ScanProgress(4, 4, 0, Done: true), walker.Progress(done: true));
    }

    [Fact]
    public void DescribesEachFileByTitleSizeAndTimeAndNotByItsFolder()
    {
        var path = dir.Write("Composer/My Tune.mid", DeviceTestFolder.Song(3));
        var found = Assert.Single(new MidiFileWalker().Walk([dir.Root]));
        var info = new FileInfo(path);
        Assert.Equal(new FoundMidiFile(path, "My Tune", info.Length, info.LastWriteTimeUtc), found);
    }

    [Fact]
    public void LinkLoopsAndOverlappingRootsListEachFileOnce()
    {
        var song = DeviceTestFolder.Song(4);
        dir.Write("music/a.mid", song);
        dir.Write("music/sub/b.mid", song);
        Directory.CreateSymbolicLink(dir.Path("music", "sub", "loop"), dir.Path("music"));
        Directory.CreateSymbolicLink(dir.Path("music", "self"), dir.Path("music", "sub"));
        Directory.CreateSymbolicLink(dir.Path("alias"), dir.Path("music"));

        var found = Walk(new MidiFileWalker(), dir.Path("music"), dir.Path("alias"), dir.Path("music", "sub"));

        Assert.Equal(["music/a.mid", "music/sub/b.mid"], found);
    }

    [Fact]
    public void FollowsALinkToAFolderOutsideTheRoot()
    {
        dir.Write("elsewhere/far.mid", DeviceTestFolder.Song(4));
        dir.Folder("music");
        Directory.CreateSymbolicLink(dir.Path("music", "linked"), dir.Path("elsewhere"));

        Assert.Equal(["music/linked/far.mid"], Walk(new MidiFileWalker(), dir.Path("music")));
    }

    [Fact]
    public void SkipsMissingAndVanishingFoldersAndBrokenLinks()
    {
        var song = DeviceTestFolder.Song(4);
        dir.Write("music/a.mid", song);
        dir.Write("music/gone/b.mid", song);
        dir.Write("music/kept/c.mid", song);
        File.CreateSymbolicLink(dir.Path("music", "broken.mid"), dir.Path("nowhere.mid"));

        var walker = new MidiFileWalker();
        // After the first folder is read, one of the folders it found disappears before its turn.
        walker.FolderDone = () =>
        {
            if (walker.FoldersVisited == 1 && Directory.Exists(dir.Path("music", "gone")))
                Directory.Delete(dir.Path("music", "gone"), recursive: true);
        };
        var found = Walk(walker, dir.Path("missing"), dir.Path("music"));

        Assert.Equal(["music/a.mid", "music/kept/c.mid"], found);
        Assert.Equal(2, walker.FoldersSkipped);
    }

    [Fact]
    public void ARootMayBeASingleFileAndIsNotListedTwice()
    {
        var song = DeviceTestFolder.Song(4);
        var inside = dir.Write("music/a.mid", song);
        var outside = dir.Write("dropped/b.midi", song);
        var notMidi = dir.Write("dropped/c.wav", song);

        Assert.Equal(["music/a.mid", "dropped/b.midi"], Walk(new MidiFileWalker(), dir.Path("music"), inside, outside, notMidi));
    }

    [Fact]
    public void StopsWhenCancelled()
    {
        for (var i = 0; i < 20; i++) dir.Write($"music/f{i:00}/s.mid", DeviceTestFolder.Song(2));
        using var cancel = new CancellationTokenSource();
        var walker = new MidiFileWalker();
        var found = new List<FoundMidiFile>();
        foreach (var f in walker.Walk([dir.Path("music")], cancel.Token))
        {
            found.Add(f);
            if (found.Count == 3) cancel.Cancel();
        }
        Assert.Equal(3, found.Count);
    }
}
