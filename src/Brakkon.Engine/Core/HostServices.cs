using System.Diagnostics.CodeAnalysis;

namespace Brakkon.Engine;

/// <summary>
/// The state one host owns beyond its objects: one service per type, created on first use and dropped with the
/// host. Code that would otherwise keep a static and check which host it belongs to keeps its state here instead,
/// so a new host starts with none of an earlier host's services and no class has to reset itself.
/// <para>
/// Lookups are an array read by a per-type slot number and never allocate. A service that is an engine object and
/// has been destroyed reads as absent, so a lost manager is simply created again. Disposing the host disposes the
/// services that are <see cref="IDisposable"/>, newest first.
/// </para>
/// </summary>
public sealed class HostServices
{
    private static readonly Lock s_resetLock = new();
    private static readonly List<Action> s_resets = new();
    private static int s_slotCount;

    private object?[] _slots = new object?[16];
    private readonly List<(int Slot, object Service)> _added = new();

    internal HostServices()
    {
    }

    /// <summary>The running host's services (objects made with no host running share a detached table).</summary>
    public static HostServices Current => World.Current.Services;

    /// <summary>The <typeparamref name="T"/> of this host, made by <paramref name="create"/> when there is none yet.</summary>
    public T Get<T>(Func<T> create)
        where T : class
    {
        var i = Slot<T>.Index;
        if (i < _slots.Length && IsLive(_slots[i]))
        {
            return (T)_slots[i]!;
        }

        var made = create();
        Set(made);
        return made;
    }

    /// <summary>The <typeparamref name="T"/> of this host, made with its parameterless constructor when there is none yet.</summary>
    public T Get<T>()
        where T : class, new()
    {
        var i = Slot<T>.Index;
        if (i < _slots.Length && IsLive(_slots[i]))
        {
            return (T)_slots[i]!;
        }

        var made = new T();
        Set(made);
        return made;
    }

    /// <summary>The <typeparamref name="T"/> of this host if there is one; never creates.</summary>
    public T? Find<T>()
        where T : class
    {
        var i = Slot<T>.Index;
        return i < _slots.Length && IsLive(_slots[i]) ? (T)_slots[i]! : null;
    }

    /// <inheritdoc cref="Find{T}"/>
    public bool TryGet<T>([NotNullWhen(true)] out T? service)
        where T : class
    {
        service = Find<T>();
        return service is not null;
    }

    /// <summary>Makes <paramref name="service"/> this host's <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        var i = Slot<T>.Index;
        if (i >= _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        }

        if (!ReferenceEquals(_slots[i], service))
        {
            _slots[i] = service;
            _added.Add((i, service));
        }
    }

    /// <summary>Forgets this host's <typeparamref name="T"/> if it is <paramref name="service"/>; false when another one (or none) is stored.</summary>
    public bool Remove<T>(T service)
        where T : class
    {
        var i = Slot<T>.Index;
        if (i >= _slots.Length || !ReferenceEquals(_slots[i], service))
        {
            return false;
        }

        _slots[i] = null;
        return true;
    }

    /// <summary>
    /// Runs <paramref name="reset"/> whenever a new host starts, before any of its frames. Only for statics the
    /// game's shape requires to be plain public fields (a field cannot be scoped to a host); register from the
    /// static constructor, which runs before the fields are first read. Everything else belongs in a service.
    /// </summary>
    public static void ResetWithEachHost(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_resetLock)
        {
            s_resets.Add(reset);
        }
    }

    internal static void RunHostResets()
    {
        Action[] resets;
        lock (s_resetLock)
        {
            resets = s_resets.ToArray();
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }

    /// <summary>Forgets every service, disposing the disposable ones still stored, newest first.</summary>
    internal void Drop()
    {
        // Only what is still stored: a service its owner replaced or removed is the owner's to release.
        var stored = new List<IDisposable>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var (slot, service) in _added)
        {
            if (ReferenceEquals(_slots[slot], service) && service is IDisposable d && seen.Add(service))
            {
                stored.Add(d);
            }
        }

        _added.Clear();
        Array.Clear(_slots);
        for (var i = stored.Count - 1; i >= 0; i--)
        {
            try
            {
                stored[i].Dispose();
            }
            catch (Exception ex)
            {
                // One failing service must not keep the others, or the rest of the host, from going away.
                Log.Exception(ex);
            }
        }
    }

    private static bool IsLive(object? service) => service is not null && (service is not EngineObject e || e);

    // One slot number per service type for the whole process; every host's table is indexed by it.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1;
    }
}
