using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine.Data;

namespace Keyfall.Song;

/// <summary>
/// The song catalogue read from its comma-separated table: every record whose status is above 0, in table order,
/// and the same records ordered by <c>sort</c> and by <c>level</c> (stable: equal values keep table order).
/// </summary>
public sealed class SongCatalog
{
    /// <summary>Catalogue tables are text resources named this, "-" and a language name.</summary>
    public const string SongListName = GameManager.SONG_LIST_NAME;

    public const string FallbackLanguage = "English";

    public static readonly IReadOnlyList<string> RequiredColumns =
        ["ID", "name", "author", "price", "storeID", "category", "sort", "level", "ruby", "beat", "status"];

    private SongCatalog(List<SongData> songs, IReadOnlyList<CsvTable.RowError> rowErrors)
    {
        SongList = songs;
        ChartSongList = songs.OrderBy(song => song.sort).ToList();
        LevelSongList = songs.OrderBy(song => song.level).ToList();
        RowErrors = rowErrors;
    }

    public List<SongData> SongList { get; }

    public List<SongData> ChartSongList { get; }

    public List<SongData> LevelSongList { get; }

    /// <summary>Table rows that could not be parsed and were left out.</summary>
    public IReadOnlyList<CsvTable.RowError> RowErrors { get; }

    /// <summary>
    /// Reads the table of <paramref name="language"/>, or the English one when that language has none.
    /// <paramref name="readText"/> returns a text resource by name, or null when there is none.
    /// </summary>
    public static SongCatalog Load(Func<string, string?> readText, string language)
    {
        ArgumentNullException.ThrowIfNull(readText);
        var text = readText($"{SongListName}-{language}") ?? readText($"{SongListName}-{FallbackLanguage}");
        if (text == null)
            throw new SongLoadException($"no song catalogue for \"{language}\" and none for \"{FallbackLanguage}\"");
        return Parse(text);
    }

    public static SongCatalog Parse(string tableText)
    {
        var table = CsvTable.Parse(tableText);
        var missing = RequiredColumns.Where(name => table.ColumnIndex(name) < 0).ToList();
        if (missing.Count > 0)
            throw new SongLoadException("song catalogue lacks the column(s) " + string.Join(", ", missing.Select(n => $"\"{n}\"")));

        int Column(string name) => table.ColumnIndex(name);
        var id = Column("ID");
        var name = Column("name");
        var author = Column("author");
        var price = Column("price");
        var storeID = Column("storeID");
        var category = Column("category");
        var sort = Column("sort");
        var level = Column("level");
        var ruby = Column("ruby");
        var beat = Column("beat");
        var status = Column("status");

        var songs = new List<SongData>(table.Rows.Count);
        foreach (var row in table.Rows)
        {
            if (ParseInt(row[status], 1) <= 0) continue;
            songs.Add(new SongData
            {
                id = ParseInt(row[id], 0),
                name = row[name],
                author = row[author],
                price = ParseInt(row[price], 0),
                storeID = row[storeID],
                category = row[category],
                sort = ParseInt(row[sort], 0),
                level = ParseInt(row[level], 0),
                ruby = ParseInt(row[ruby], 0),
                beat = ParseInt(row[beat], -1),
                externalSong = false,
            });
        }
        return new SongCatalog(songs, table.Errors);
    }

    /// <summary>An optionally signed decimal 32-bit integer with white space around it, else the fallback.</summary>
    public static int ParseInt(string? text, int fallback) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
