using Keyfall.Engine.Storage;
using Keyfall.Progress;
using Keyfall.Tests.Song;

namespace Keyfall.Tests.Progress;

/// <summary>A temporary data folder for profile tests, with the paths of the profile's files; deleted with it.</summary>
internal sealed class ProfileFolder : IDisposable
{
    public ProfileFolder() => Data = DataFolder.CreateTemporary();

    public DataFolder Data { get; }

    public void Dispose() => Data.Dispose();

    public string UserDat => Path.Combine(Data.Root, Profile.SAVE_NAME);

    public string Backup => UserDat + ProfileFile.BackupSuffix;

    public string[] SetAside => Directory.GetFiles(Data.Root, "user.dat*.corrupt-*");

    /// <summary>A host on the shipped assets (the real level table) over this folder.</summary>
    public GameTestHost NewHost() => new(Data, SongTestFiles.AssetsFolder);

    public void WriteUserDat(UserData data) => File.WriteAllBytes(UserDat, UserDataJson.Write(data));

    /// <summary>Every file of the folder with its bytes, to show that nothing changed.</summary>
    public Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(Data.Root).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
}
