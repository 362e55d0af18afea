/*
 * Holds calls to behaviour operations until their due time and makes them through NamedCalls when
 * Run is given the current time. Cancelling only flags an entry; Run drops flagged entries after
 * its firing loop and recycles them. Calls scheduled while that loop runs wait in a second list
 * and join the main one afterwards, so they can fire in the next Run at the earliest. Entries fire
 * in list order, not by due time.
 */
namespace Brakkon.Engine;

/// <summary>Delayed and repeating calls by name, in scaled game time, fired after the frame ticks.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour Target = null!;
        public string Name = "";
        public double Due;
        public float Rate; // < 0: once
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _added = new();
    private readonly Stack<Entry> _free = new();
    private bool _running;

    public void Schedule(Behaviour target, string name, float delay, float rate)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        // Checked here because Run ignores the result of NamedCalls.Call, so an unknown name would
        // go unreported there.
        if (!NamedCalls.Has(target.GetType(), name))
        {
            Log.Error($"Invoke: {target.GetType().Name} has no operation named {name}");
            return;
        }

        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Target = target;
        e.Name = name;
        // A negative delay counts as zero.
        e.Due = Time.timeAsDouble + Math.Max(0f, delay);
        e.Rate = rate;
        e.Cancelled = false;
        (_running ? _added : _entries).Add(e);
    }

    public void Cancel(Behaviour target, string? name)
    {
        Mark(_entries, target, name);
        Mark(_added, target, name);
    }

    private static void Mark(List<Entry> list, Behaviour target, string? name)
    {
        foreach (var e in list)
        {
            if (ReferenceEquals(e.Target, target) && (name is null || e.Name == name))
            {
                e.Cancelled = true;
            }
        }
    }

    /// <summary>
    /// A one-shot call no longer counts as pending while its own operation runs.
    /// </summary>
    public bool IsPending(Behaviour target, string? name)
    {
        return Any(_entries, target, name) || Any(_added, target, name);
    }

    private static bool Any(List<Entry> list, Behaviour target, string? name)
    {
        foreach (var e in list)
        {
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (name is null || e.Name == name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Fires every call due at <paramref name="now"/>; a repeating call catches up at most a few periods a frame.</summary>
    public void Run(double now)
    {
        _running = true;
        try
        {
            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                var fired = 0;
                // With Due 1.0, Rate 0.1 and now 1.25 this fires three times and leaves Due near
                // 1.3. After eight calls the remaining backlog waits for the next Run; a zero rate
                // uses all eight each time.
                while (!e.Cancelled && e.Due <= now && fired < 8)
                {
                    if (e.Target.IsDestroyed)
                    {
                        e.Cancelled = true;
                        break;
                    }

                    if (e.Rate < 0f)
                    {
                        // Set before the call, so the operation can schedule itself again under
                        // the same name.
                        e.Cancelled = true;
                    }
                    else
                    {
                        e.Due += e.Rate;
                    }

                    fired++;
                    // Passes no value, so an operation that only takes a number receives 0.
                    NamedCalls.Call(e.Target, e.Name, 0f, false);
                }
            }
        }
        finally
        {
            _running = false;
        }

        var w = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Target.IsDestroyed)
            {
                // Lets the behaviour be collected while the entry sits in the pool.
                e.Target = null!;
                _free.Push(e);
            }
            else
            {
                // Survivors keep their order; w never passes i, so no unread entry is overwritten.
                _entries[w++] = e;
            }
        }

        _entries.RemoveRange(w, _entries.Count - w);
        foreach (var e in _added)
        {
            // Entries both scheduled and cancelled during the loop never reach the main list.
            if (!e.Cancelled)
            {
                _entries.Add(e);
            }
            else
            {
                _free.Push(e);
            }
        }

        _added.Clear();
    }
}
