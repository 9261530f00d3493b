using Keyfall.Cli;
using Keyfall.Engine.Core;
using Keyfall.Engine.Storage;
using Keyfall.Progress;

// Usage: ProfileSaveLoop DATA_DIR [ASSETS_DIR]
// Loads the profile of DATA_DIR, then forever: coins + 1, a star and a played song (so the file changes length),
// save, and report "saved N" once the save has returned. The parent kills it with SIGKILL at a random moment.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: ProfileSaveLoop DATA_DIR [ASSETS_DIR]");
    return 2;
}

var host = new EngineHost(new EngineOptions
{
    DataFolder = new DataFolder(args[0]),
    AssetsPath = args.Length > 1 ? args[1] : null,
});
GameServices.Register(host);
var profile = Profile.Instance!;
if (profile.LoadNotice != null) Console.WriteLine("notice " + profile.LoadNotice);
Console.WriteLine("loaded " + profile.Coins);
for (var coins = profile.Coins + 1; ; coins++)
{
    profile.Coins = coins;
    profile.SetStars(coins % 61, coins % 4);
    profile.PlaySong(coins % 211);
    if (!profile.SaveData())
    {
        Console.WriteLine("failed " + profile.SaveError);
        host.Dispose();
        return 1;
    }
    Console.WriteLine("saved " + coins);
}
