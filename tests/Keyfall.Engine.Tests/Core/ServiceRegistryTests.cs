using Keyfall.Engine.Core;
using Keyfall.Engine.Scene;

namespace Keyfall.Engine.Tests.Core;

public class ServiceRegistryTests
{
    private sealed class Ledger
    {
        public int Entries;
    }

    private sealed class Manager : Component
    {
        public int Awoken;

        protected override void Awake() => Awoken++;
    }

    private sealed class Keeper : Component
    {
        protected override void Awake()
        {
            if (!Host.Services.Adopt(this)) GameObject.Destroy(GameObject);
        }
    }

    [Fact]
    public void A_service_nobody_registered_throws_naming_it_and_where_it_belongs()
    {
        using var t = new TestHost();

        var e = Assert.Throws<ServiceNotRegisteredException>(() => t.Host.Services.Get<Ledger>("the start-up (GameServices.Register)"));

        Assert.Equal(typeof(Ledger), e.Service);
        Assert.Contains(typeof(Ledger).FullName!, e.Message);
        Assert.Contains("the start-up (GameServices.Register)", e.Message);
        // Asking does not register it, and looking without making answers nothing.
        Assert.False(t.Host.Services.IsRegistered<Ledger>());
        Assert.Null(t.Host.Services.Find<Ledger>());
    }

    [Fact]
    public void A_registered_service_is_made_on_first_use_once_and_may_be_replaced_only_before()
    {
        using var t = new TestHost();
        var made = 0;
        t.Host.Services.Register(_ => new Ledger { Entries = ++made });
        t.Host.Services.Register(_ => new Ledger { Entries = 10 + ++made }); // a test's stand-in for the real one
        Assert.Equal(0, made);
        Assert.Null(t.Host.Services.Find<Ledger>());

        var first = t.Host.Services.Get<Ledger>()!;
        Assert.Same(first, t.Host.Services.Get<Ledger>());
        Assert.Equal((1, 11), (made, first.Entries));
        Assert.Equal([typeof(Ledger)], t.Host.Services.Registered);
        Assert.Throws<InvalidOperationException>(() => t.Host.Services.Register(_ => new Ledger()));
    }

    [Fact]
    public void The_start_up_of_a_service_can_ask_for_it_and_gets_the_one_being_started()
    {
        using var t = new TestHost();
        Ledger? seen = null;
        t.Host.Services.Register(_ => new Ledger(), ledger =>
        {
            seen = t.Host.Services.Get<Ledger>();
            ledger.Entries++;
        });

        var ledger = t.Host.Services.Get<Ledger>()!;

        Assert.Same(ledger, seen);
        Assert.Equal(1, ledger.Entries);
    }

    [Fact]
    public void A_component_service_is_named_after_its_type_kept_across_scenes_and_gone_for_good_once_destroyed()
    {
        using var t = new TestHost();
        t.Host.Services.RegisterComponent<Manager>();
        var manager = t.Host.Services.Get<Manager>()!;
        Assert.Equal(("Manager (Singleton)", 1), (manager.GameObject.Name, manager.Awoken));

        t.Host.LoadScene("Next");
        Assert.Same(manager, t.Host.Services.Get<Manager>());

        GameObject.Destroy(manager.GameObject);
        t.Host.Step();
        Assert.Null(t.Host.Services.Get<Manager>());
        Assert.Null(t.Host.Services.Get<Manager>());
        Assert.Contains(t.Log.Lines, l => l.Message == $"[Singleton] Instance '{typeof(Manager)}' already destroyed. Returning null.");
    }

    [Fact]
    public void A_component_already_in_the_scene_is_taken_instead_of_a_new_one()
    {
        using var t = new TestHost();
        var placed = new GameObject(t.Host, "placed").AddComponent<Manager>();
        t.Host.Services.RegisterComponent<Manager>();

        Assert.Same(placed, t.Host.Services.Get<Manager>());
    }

    [Fact]
    public void Quitting_ends_the_component_services_while_plain_ones_serve_what_runs_as_the_app_quits()
    {
        using var t = new TestHost();
        t.Host.Services.RegisterComponent<Manager>();
        t.Host.Services.Register(_ => new Ledger());
        var ledger = t.Host.Services.Get<Ledger>();
        Assert.NotNull(t.Host.Services.Get<Manager>());

        t.Host.Quit();

        Assert.Null(t.Host.Services.Get<Manager>());
        Assert.Same(ledger, t.Host.Services.Get<Ledger>());
    }

    [Fact]
    public void The_first_of_a_long_lived_kind_stays_and_a_later_copy_removes_itself()
    {
        using var t = new TestHost();
        var first = new GameObject(t.Host, "first").AddComponent<Keeper>();
        var second = new GameObject(t.Host, "second").AddComponent<Keeper>();
        t.Host.Step();

        Assert.Same(first, t.Host.Services.Find<Keeper>());
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void A_screen_object_is_found_while_it_is_placed_and_a_newer_one_replaces_it()
    {
        using var t = new TestHost();
        var run = new GameObject(t.Host, "run").AddComponent<Manager>();
        var next = new GameObject(t.Host, "next").AddComponent<Manager>();

        t.Host.Services.Place(run);
        t.Host.Services.Place(next);
        Assert.Same(next, t.Host.Services.Find<Manager>());
        t.Host.Services.Remove(run);
        Assert.Same(next, t.Host.Services.Find<Manager>());
        GameObject.Destroy(next.GameObject);
        t.Host.Step();
        Assert.Null(t.Host.Services.Find<Manager>());
    }

    [Fact]
    public void State_of_a_host_is_its_own()
    {
        using var a = new TestHost();
        using var b = new TestHost();

        a.Host.Services.PerHost<Ledger>().Entries = 3;

        Assert.Equal(3, a.Host.Services.PerHost<Ledger>().Entries);
        Assert.Equal(0, b.Host.Services.PerHost<Ledger>().Entries);
    }
}
