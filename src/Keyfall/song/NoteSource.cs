namespace Keyfall.Song;

/// <summary>Where a converted note came from: its track (0 first) and channel (0-based; 9 is the percussion channel).</summary>
internal readonly record struct NoteSource(int Track, int Channel)
{
    public const int PercussionChannel = 9;

    public bool IsPercussion => Channel == PercussionChannel;
}
