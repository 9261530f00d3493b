using Keyfall.Rules;
using Keyfall.Song;

namespace Keyfall.Tests.Rules;

public class NextSongChoiceTests
{
    private static SongData[] Songs(int first, int count) =>
        Enumerable.Range(first, count).Select(id => new SongData { id = id, name = "S" + id }).ToArray();

    public static TheoryData<string, bool, int, int[], int[]> Choices => new()
    {
        // what, leveled up, songs opened at the new level, sizes of the offer lists in order, ids that may come out
        { "level-up: the first song of the new level", true, 3, [5, 5], [100] },
        { "level-up with nothing new: none", true, 0, [5, 5], [] },
        { "the first list that has songs", false, 3, [0, 1, 4], [210] },
        { "a list of two always gives its first", false, 0, [2], [200] },
        { "a longer list never gives its last", false, 0, [0, 0, 5], [220, 221, 222, 223] },
        { "nothing anywhere: none", false, 0, [0, 0, 0, 0], [] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_suggestion_comes_from_the_new_level_else_from_the_first_list_with_songs_short_of_its_last_entry(
        string what, bool leveledUp, int opened, int[] offerSizes, int[] possible)
    {
        var offers = offerSizes.Select((n, i) => (IReadOnlyList<SongData>)Songs(200 + 10 * i, n)).ToArray();
        var random = new Random(11);
        var seen = new HashSet<int>();
        for (var draw = 0; draw < 200; draw++)
        {
            var song = NextSongChoice.Choose(leveledUp, Songs(100, opened), offers, random);
            if (possible.Length == 0) Assert.True(song == null, what);
            else seen.Add(song!.id);
        }
        // Every position the rule allows comes up, and no other.
        Assert.Equal(possible.Order(), seen.Order());
    }

    [Fact]
    public void Lists_after_the_first_with_songs_are_not_read()
    {
        var read = new List<int>();
        IEnumerable<IReadOnlyList<SongData>> Offers()
        {
            read.Add(0);
            yield return [];
            read.Add(1);
            yield return Songs(1, 1);
            read.Add(2);
            yield return Songs(5, 3);
        }

        Assert.Equal(1, NextSongChoice.Choose(false, [], Offers(), new Random(1))!.id);
        Assert.Equal([0, 1], read);
    }
}
