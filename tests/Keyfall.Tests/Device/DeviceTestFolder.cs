using static Keyfall.Tests.Song.MidiBytes;

namespace Keyfall.Tests.Device;

/// <summary>A temporary folder tree for the own-songs tests, with small MIDI files made in code.</summary>
internal sealed class DeviceTestFolder : IDisposable
{
    public DeviceTestFolder()
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "keyfall-device-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// A one-track song of <paramref name="notes"/> quarter notes at 120 per minute (0.5 s each, so the automatic
    /// conversion gives notes − 1 tiles).
    /// </summary>
    public static byte[] Song(int notes, int firstKey = 60)
    {
        var events = new List<byte[]> { Tempo(0, 500_000) };
        for (var i = 0; i < notes; i++) events.Add(Note(0, firstKey + i % 24, 480));
        events.Add(End());
        return Smf(0, 480, Track([.. events]));
    }

    /// <summary>
    /// A band of three named tracks after a conductor track with a copyright notice: "Right hand" (16 quarter
    /// notes high up, channel 1), "Left hand" (8 half notes low down, channel 2) and "Drums" (16 hits, channel 10).
    /// </summary>
    public static byte[] Band(string copyright = "Clara Composer")
    {
        var right = new List<byte[]> { Meta(0, 3, "Right hand") };
        for (var i = 0; i < 16; i++) right.AddRange([On(0, 0, 72 + i % 8), Off(480, 0, 72 + i % 8)]);
        var left = new List<byte[]> { Meta(0, 3, "Left hand") };
        for (var i = 0; i < 8; i++) left.AddRange([On(0, 1, 48 + i % 5), Off(960, 1, 48 + i % 5)]);
        var drums = new List<byte[]> { Meta(0, 3, "Drums") };
        for (var i = 0; i < 16; i++) drums.AddRange([On(0, 9, 36, 110), Off(60, 9, 36), Event(420, 0xFF, 0x01, 0)]);
        return Smf(1, 480, Track(Meta(0, 2, copyright), Tempo(0, 500_000), End()),
            Track([.. right, End()]), Track([.. left, End()]), Track([.. drums, End()]));
    }

    public string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    public string Write(string relative, byte[] bytes)
    {
        var path = Path(relative.Split('/'));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Folder(string relative)
    {
        var path = Path(relative.Split('/'));
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold a file for a moment; the temp folder is cleaned by the system later.
        }
    }
}
