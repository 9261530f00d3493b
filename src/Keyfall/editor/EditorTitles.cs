using Keyfall.Core;
using Keyfall.Song;

namespace Keyfall.Editor;

/// <summary>The name the editing screens give a chart: the catalogue's title of its song in the player's
/// language, else the chart's own name, else its id.</summary>
public static class EditorTitles
{
    public static string Of(SongTileData chart)
    {
        var listed = GameManager.Instance?.SongList.Find(s => s.storeID == chart.storeID && s.name.Length > 0);
        if (listed != null && chart.storeID.Length > 0) return listed.name;
        return chart.name.Length > 0 ? chart.name : chart.storeID;
    }
}
