namespace Keyfall.Device;

/// <summary>
/// Walks folders for MIDI files (".mid", ".midi", ".kar", any case), depth first, each folder's files in name
/// order before its sub-folders. Hidden entries are skipped. Folder links are followed after the real folders of
/// a root, and a folder reached again by any route (a link loop, two roots that overlap) is walked once, so files
/// are listed under their real folders where possible; a folder that cannot be read or has gone is counted and
/// skipped. A root may also be a single file. Not thread-safe: one walk per instance.
/// </summary>
public sealed class MidiFileWalker
{
    public const int MaxDepth = 64;
    public const string MediaType = "audio/midi";

    private static readonly string[] Extensions = [".mid", ".midi", ".kar"];

    private static readonly EnumerationOptions Options = new()
    {
        IgnoreInaccessible = true,
        RecurseSubdirectories = false,
        ReturnSpecialDirectories = false,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
    };

    private volatile int foldersVisited;
    private volatile int filesFound;
    private volatile int foldersSkipped;

    public int FoldersVisited => foldersVisited;
    public int FilesFound => filesFound;
    public int FoldersSkipped => foldersSkipped;

    /// <summary>Called after each folder has been read (on the walking thread).</summary>
    public Action? FolderDone { get; set; }

    public ScanProgress Progress(bool done) => new(foldersVisited, filesFound, foldersSkipped, done);

    public static bool IsMidiFileName(string name)
    {
        foreach (var ext in Extensions)
            if (name.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && name.Length > ext.Length) return true;
        return false;
    }

    public IEnumerable<FoundMidiFile> Walk(IReadOnlyList<string> roots, CancellationToken cancel = default)
    {
        var visitedFolders = new HashSet<string>(StringComparer.Ordinal);
        var seenFiles = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<(string Path, int Depth)>();
        var linked = new List<(string Path, int Depth)>();
        var entries = new List<FileSystemInfo>();

        foreach (var root in roots)
        {
            if (cancel.IsCancellationRequested) yield break;
            if (File.Exists(root))
            {
                var file = new FileInfo(root);
                if (IsMidiFileName(file.Name) && Describe(file) is { } single
                    && seenFiles.Add(Key(RealPath.Of(file.DirectoryName!), file.Name)))
                {
                    filesFound++;
                    yield return single;
                }
                continue;
            }

            pending.Push((root, 0));
            while (pending.Count > 0 || linked.Count > 0)
            {
                if (cancel.IsCancellationRequested) yield break;
                if (pending.Count == 0)
                {
                    for (var i = linked.Count - 1; i >= 0; i--) pending.Push(linked[i]);
                    linked.Clear();
                }
                var (folder, depth) = pending.Pop();
                var canonical = RealPath.Of(folder);
                if (canonical != null && !visitedFolders.Add(canonical)) continue;
                if (canonical == null || !ReadFolder(folder, entries))
                {
                    foldersSkipped++;
                    FolderDone?.Invoke();
                    continue;
                }
                foldersVisited++;

                var firstChild = pending.Count;
                foreach (var entry in entries)
                {
                    if (entry is DirectoryInfo dir)
                    {
                        if (depth >= MaxDepth) continue;
                        if (dir.LinkTarget == null) pending.Push((dir.FullName, depth + 1));
                        else if (RealPath.Available) linked.Add((dir.FullName, depth + 1));
                    }
                    else if (entry is FileInfo file && IsMidiFileName(file.Name) && Describe(file) is { } found
                             && seenFiles.Add(Key(canonical, file.Name)))
                    {
                        filesFound++;
                        yield return found;
                    }
                }
                // Sub-folders were pushed in name order; reverse them so the first is walked first.
                ReverseTop(pending, pending.Count - firstChild);
                FolderDone?.Invoke();
            }
        }
    }

    private static bool ReadFolder(string folder, List<FileSystemInfo> into)
    {
        into.Clear();
        try
        {
            into.AddRange(new DirectoryInfo(folder).EnumerateFileSystemInfos("*", Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return false;
        }
        into.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return true;
    }

    /// <summary>The file as listed; a link is described by what it points to, and a broken one is left out.</summary>
    private static FoundMidiFile? Describe(FileInfo file)
    {
        var target = file;
        try
        {
            if (file.LinkTarget != null)
            {
                if (file.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo { Exists: true } resolved) return null;
                target = resolved;
            }
            var title = Path.GetFileNameWithoutExtension(file.Name);
            return new FoundMidiFile(file.FullName, title, target.Length, target.LastWriteTimeUtc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Key(string? folder, string name) => (folder ?? "") + "/" + name;

    private static void ReverseTop<T>(Stack<T> stack, int count)
    {
        if (count < 2) return;
        var top = new T[count];
        for (var i = 0; i < count; i++) top[i] = stack.Pop();
        foreach (var item in top) stack.Push(item);
    }
}
