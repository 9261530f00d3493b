using Keyfall.Cli;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Storage;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Song;
using Keyfall.UI.L10n;

namespace Keyfall.Tests.Services;

/// <summary>The composition root: what it registers, in which order, and what asking outside it does.</summary>
public sealed class GameServicesTests : IDisposable
{
    private readonly DataFolder data = DataFolder.CreateTemporary();

    public void Dispose() => data.Dispose();

    public static TheoryData<string> ManagersOfABareHost => new()
    {
        nameof(Profile), nameof(GameManager), nameof(Localization), nameof(SongCatalogue), nameof(Toasts),
    };

    [Theory]
    [MemberData(nameof(ManagersOfABareHost))]
    public void A_host_whose_start_up_registered_nothing_refuses_every_manager_with_its_name_and_the_registration_site(string name)
    {
        using var host = new EngineHost(new EngineOptions { DataFolder = data });
        Action ask = name switch
        {
            nameof(Profile) => () => _ = Profile.Instance,
            nameof(GameManager) => () => _ = GameManager.Instance,
            nameof(Localization) => () => _ = Keyfall.UI.L10n.Localization.Instance,
            nameof(SongCatalogue) => () => _ = SongCatalogue.Instance,
            _ => () => GameManager.Toast("Out of coins"),
        };

        var e = Assert.Throws<ServiceNotRegisteredException>(ask);

        Assert.Equal(name, e.Service.Name);
        Assert.Contains("Keyfall.Cli.GameServices.Register", e.Message);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void Registering_makes_nothing_and_follows_the_start_up_order()
    {
        using var host = new EngineHost(new EngineOptions { DataFolder = data });
        GameServices.Register(host);

        Assert.Empty(host.Scene.Roots);
        Assert.False(File.Exists(data.PathFor(Profile.SAVE_NAME)));
        var order = host.Services.Registered.ToList();
        // The loading scene's services, then the profile, then the game manager and what its start-up asks for.
        Assert.True(order.IndexOf(typeof(BaseAdsManager)) < order.IndexOf(typeof(Profile)));
        Assert.True(order.IndexOf(typeof(ThreadedCallbackManager)) < order.IndexOf(typeof(Profile)));
        Assert.True(order.IndexOf(typeof(Profile)) < order.IndexOf(typeof(GameManager)));
        Assert.True(order.IndexOf(typeof(GameManager)) < order.IndexOf(typeof(SongCatalogue)));
    }

    [Fact]
    public void A_test_may_put_its_own_service_in_place_of_the_real_one_before_first_use()
    {
        using var host = new EngineHost(new EngineOptions { DataFolder = data });
        GameServices.Register(host);
        host.Services.Register<IPlayerLanguage>(_ => new Shouting());

        GameManager.Toast("Out of coins");

        Assert.True(Toasts.Instance!.TryTakePending(out var toast));
        Assert.Equal("OUT OF COINS", toast);
    }

    private sealed class Shouting : IPlayerLanguage
    {
        public string LanguageName => "English";

        public System.Globalization.CultureInfo Culture => System.Globalization.CultureInfo.InvariantCulture;

        public string FromEnglish(string englishText) => englishText.ToUpperInvariant();

        public string Get(string key) => key.ToUpperInvariant();

        public bool Has(string key) => true;

        public string Format(string key, params object?[] args) => Get(key);

        public event Action? LanguageChanged { add { } remove { } }
    }
}
