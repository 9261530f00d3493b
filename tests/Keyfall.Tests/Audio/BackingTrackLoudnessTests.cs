using Keyfall.Engine.Audio;
using Keyfall.Song;
using Keyfall.Tests.Song;

namespace Keyfall.Tests.Audio;

/// <summary>
/// A song with a backing track sounds as loud as the same song does when the piano plays its accompaniment note by
/// note (the game does that when the track is missing): the whole run of each, measured the same way.
/// </summary>
[Collection(LoudnessRunsCollection.Name)]
public sealed class BackingTrackLoudnessTests
{
    public static TheoryData<string> BackingTrackSongs()
    {
        var data = new TheoryData<string>();
        var table = File.ReadAllText(Path.Combine(SongTestFiles.AssetsFolder, "songlist-English"));
        foreach (var song in SongCatalog.Parse(table).SongList.Where(s => s.beat > 0)) data.Add(song.storeID);
        return data;
    }

    [Theory]
    [MemberData(nameof(BackingTrackSongs))]
    public void A_backing_track_is_as_loud_as_the_piano_playing_its_song_within_1_dB(string storeID)
    {
        // A safety cap: a run of a backing-track song ends by itself, with a win after its last tile.
        const double cap = 600;
        using var withoutTracks = AssetOverlay.WithEmpty("beat");
        var runs = MeasuredRun.PlayAll([
            () => MeasuredRun.Play(storeID, 0, cap),
            () => MeasuredRun.Play(storeID, 0, cap, withoutTracks.Root),
        ]);
        var (track, piano) = (runs[0], runs[1]);
        // Two renditions of one song, not the same sound twice (the piano's, had the track failed to load).
        Assert.True(track.DifferenceFrom(piano) > 0.5, $"{storeID}: the run with its track sounds like the piano's");
        Assert.True(Math.Abs(track.Lufs - piano.Lufs) <= 1.0, $"{storeID}: the track {track.Lufs:F2} LUFS, the piano {piano.Lufs:F2} LUFS");
        Assert.Equal(0, track.Meter.SamplesNearFullScale);

        // The file itself, as the game decodes it, is what was normalised.
        var file = LoudnessMeter.Measure(AudioDecoder.DecodeFile(Path.Combine(SongTestFiles.AssetsFolder, "beat", storeID + ".ogg"), storeID).Samples);
        Assert.True(Math.Abs(file - piano.Lufs) <= 1.0, $"{storeID}: the file {file:F2} LUFS, the piano {piano.Lufs:F2} LUFS");
    }
}
