namespace Keyfall.Device;

/// <summary>
/// A MIDI file found in the music folders. Who made it is not in the file system: the list reads it from the file
/// itself once the file has been worked out.
/// </summary>
public sealed record FoundMidiFile(string Path, string Title, long Size, DateTime ModifiedUtc);
