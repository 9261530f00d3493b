using Keyfall.Core;
using Keyfall.Device;
using Keyfall.UI.L10n;

namespace Keyfall.UI.OwnSongs;

/// <summary>
/// What the My-songs popup says above its list: without the permission, that it is needed (never a look that
/// cannot start); while the music folders are looked through, that; then that the files are being worked out,
/// and at last how many there are. The bar and its line of counts show once files are listed.
/// </summary>
public readonly record struct MySongStatus(bool Known, bool NeedsPermission, ScanProgress Scan, PreparationProgress Preparation, int Count)
{
    public static MySongStatus Now(MySongs? songs, DeviceBridge? bridge, int count)
    {
        if (songs == null || bridge == null) return default;
        return new MySongStatus(true, !bridge.StoragePermissionGranted, songs.LocalSongScan, songs.Preparation.Progress, count);
    }

    public bool ShowsBar => Known && !NeedsPermission && Count > 0;

    public string Text()
    {
        if (!Known) return "";
        if (NeedsPermission) return UiText.Get(TextKeys.MySongsNoPermission);
        if (!Scan.Done) return UiText.Get(TextKeys.MySongsSearching);
        if (Count == 0) return UiText.Get(TextKeys.MySongsEmptyDrop);
        if (!Preparation.Idle) return UiText.Get(TextKeys.MySongsStatusConverting);
        return UiText.Format(TextKeys.MySongsStatusCount, Count);
    }

    public string CountsText() => ShowsBar
        ? UiText.Format(TextKeys.MySongsStatusProgress, Preparation.Found, Preparation.Converted, Preparation.Failed)
        : "";
}
