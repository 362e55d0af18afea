/*
 * Checks the registry of services that belongs to one GameHost, and the HostSingleton base class
 * that allows one living instance per host. Creating a host makes it current, so
 * HostServices.Current then leads to the new host's registry; Get creates what is missing, Find
 * only looks, and disposing the host empties the registry. The current host is static state, which
 * is why the class joins the "Statics" collection: xUnit does not run tests of one collection in
 * parallel. The two static counters are written by a reset callback that the static constructor
 * registers once.
 */
namespace Brakkon.Engine.Tests.Core;

[Collection("Statics")]
public sealed class HostServicesTests
{
    /// <summary>
    /// Grows with every host created after registration, including hosts of other tests, so only
    /// differences between two readings mean anything.
    /// </summary>
    private static int s_resets;
    private static int s_framesAtReset = -1;

    static HostServicesTests() => HostServices.ResetWithEachHost(static () =>
    {
        s_resets++;
        // Records the frame count of the host that is current while the reset runs, or -1 if there
        // is none.
        s_framesAtReset = GameHost.Current?.Frames ?? -1;
    });

    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Resource : IDisposable
    {
        private readonly List<string> _log;

        public Resource(string name, List<string> log)
        {
            Name = name;
            _log = log;
        }

        public string Name { get; }

        public int Disposed { get; private set; }

        public void Dispose()
        {
            Disposed++;
            _log.Add(Name);
        }
    }

    /// <summary>
    /// Has no members because it serves only as a second type to register the same object under.
    /// </summary>
    private interface IResource;

    private sealed class Other(List<string> log) : IDisposable, IResource
    {
        public int Disposed { get; private set; }

        public void Dispose()
        {
            Disposed++;
            log.Add("shared");
        }
    }

    private sealed class Failing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("release failed");
    }

    private sealed class Manager : Behaviour;

    private sealed class OnePerHost : HostSingleton<OnePerHost>;

    /// <summary>
    /// The new host becomes the current one, so a caller must dispose it before the test ends.
    /// </summary>
    private static GameHost NewHost() => new(new HostOptions { EchoLog = false });

    [Fact]
    public void A_service_is_made_on_first_use_and_shared_after()
    {
        using var host = NewHost();
        var made = 0;

        Assert.Null(host.Services.Find<Counter>()); // looking does not create
        var first = HostServices.Current.Get(() => { made++; return new Counter(); });
        first.Value = 7;
        // This factory must not run: the first call already filled the slot, so made stays at 1.
        var again = HostServices.Current.Get(() => { made++; return new Counter(); });

        Assert.Same(first, again);
        Assert.Same(first, host.Services.Get<Counter>());
        Assert.Equal(1, made);
        Assert.True(host.Services.TryGet<Counter>(out var found));
        Assert.Equal(7, found.Value);
    }

    [Fact]
    public void A_second_host_sees_none_of_the_first_hosts_services()
    {
        using var first = NewHost();
        var a = HostServices.Current.Get<Counter>();
        a.Value = 1;
        var firstServices = HostServices.Current;

        // The first host is still alive here, so the switch of Current comes from creating a host
        // and not from disposing one.
        using var second = NewHost();

        Assert.NotSame(firstServices, HostServices.Current);
        Assert.Null(HostServices.Current.Find<Counter>());
        var b = HostServices.Current.Get<Counter>();
        Assert.NotSame(a, b);
        Assert.Equal(0, b.Value);
        Assert.Same(a, first.Services.Find<Counter>()); // the first host keeps its own
    }

    [Fact]
    public void Disposing_a_host_drops_its_services_and_disposes_what_it_still_holds_newest_first()
    {
        var log = new List<string>();
        var host = NewHost();
        var services = host.Services;
        var replaced = new Resource("replaced", log);
        services.Set(replaced);
        var older = new Resource("older", log);
        // Both objects are registered under the type Resource, so this call pushes out the first
        // one, which the registry then no longer owns.
        services.Set(older);
        services.Get(static () => new Counter());
        var shared = new Other(log);
        services.Set(shared);
        services.Set<IResource>(shared); // one object under two types
        var removed = new Resource("removed", log);
        // The type argument picks the slot. Under IDisposable this object does not replace older,
        // although both are of class Resource.
        services.Set<IDisposable>(removed);
        Assert.True(services.Remove<IDisposable>(removed));
        Assert.False(services.Remove<IDisposable>(removed));
        services.Get(static () => new Failing()); // the newest; its failure must not stop the others

        // Going back from the newest entry, Failing throws, the shared object is released once for
        // its two entries, Counter has nothing to dispose, and older comes last.
        host.Dispose();

        // Newest first, each once; the replaced and the removed one are their owners' to release.
        Assert.Equal(new[] { "shared", "older" }, log);
        Assert.Equal(1, shared.Disposed);
        Assert.Equal(1, older.Disposed);
        Assert.Null(services.Find<Counter>());
        Assert.Null(services.Find<Resource>());
    }

    [Fact]
    public void A_destroyed_manager_reads_as_absent_and_is_made_again()
    {
        using var host = NewHost();
        static Manager Make()
        {
            var go = new GameObject("manager");
            EngineObject.DontDestroyOnLoad(go);
            return go.AddComponent<Manager>();
        }

        var first = HostServices.Current.Get(Make);
        EngineObject.Destroy(first.gameObject);
        Assert.Same(first, HostServices.Current.Find<Manager>()); // destruction takes effect at the end of the frame
        host.StepFrames(1);

        // Assert.Null tests the reference itself, so Find must return a real null and not the
        // destroyed object that merely compares equal to null.
        Assert.Null(HostServices.Current.Find<Manager>());
        var second = HostServices.Current.Get(Make);
        Assert.NotSame(first, second);
        Assert.True(second);
    }

    [Fact]
    public void A_host_singleton_keeps_the_first_copy_lets_its_slot_go_with_it_and_starts_empty_in_a_new_host()
    {
        using (var host = NewHost())
        {
            var first = new GameObject("first").AddComponent<OnePerHost>();
            var second = new GameObject("second").AddComponent<OnePerHost>();
            // Running a whole frame lets a destruction that is put off to the frame's end finish
            // before the checks.
            host.StepFrames(1);
            Assert.Same(first, OnePerHost.Instance);
            Assert.False(second); // the later copy destroyed its own object

            EngineObject.Destroy(first.gameObject);
            host.StepFrames(1);
            Assert.Null(OnePerHost.Instance);
            var third = new GameObject("third").AddComponent<OnePerHost>();
            // No frame has run since the third copy was added, so it must claim the empty slot as
            // soon as it is created.
            Assert.Same(third, OnePerHost.Instance);
        }

        using var next = NewHost();
        Assert.Null(OnePerHost.Instance);
    }

    [Fact]
    public void Looking_a_service_up_allocates_nothing()
    {
        using var host = NewHost();
        var services = HostServices.Current;
        // The manager must exist beforehand so that Find inside Look also goes through the check
        // for a living engine object.
        services.Get<Manager>(static () => new GameObject("m").AddComponent<Manager>());
        // Being static, the local function cannot capture variables, so no closure adds to the
        // measured bytes.
        static void Look()
        {
            var services = HostServices.Current;
            services.Get(static () => new Counter()).Value++;
            _ = services.Find<Manager>();
            _ = services.Get<Counter>();
        }

        Look(); // the first call makes the service and caches the creation delegate

        // The counter covers this thread only, so allocations on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Look();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Registered_field_resets_run_for_every_new_host_before_its_first_frame()
    {
        var before = s_resets;
        using (var host = NewHost())
        {
            host.StepFrames(3);
        }

        using var next = NewHost();

        // One reset is due for each of the two hosts. The last one must have seen the new host at
        // frame 0; -1 would mean that no host was current yet.
        Assert.Equal(before + 2, s_resets);
        Assert.Equal(0, s_framesAtReset);
    }
}
