namespace Brakkon.Engine;

/// <summary>
/// A runtime list of listeners. Listeners are not designer data: a cloned control starts with none, so a
/// script that spawns controls adds its listeners after cloning. A listener that throws is logged and the
/// others still run; listeners may add or remove listeners while being called (the change applies next time).
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private int _depth;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var n = _listeners.Count;
        if (n == 0)
        {
            return;
        }

        // A nested invoke (a listener firing its own event) gets its own copy; the usual case reuses one.
        var calls = _depth == 0 ? Reuse(ref _snapshot, n) : new Action[n];
        _listeners.CopyTo(calls);
        _depth++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                try
                {
                    calls[i]();
                }
                catch (Exception ex)
                {
                    World.Current.ReportException(ex);
                }
            }
        }
        finally
        {
            _depth--;
            Array.Clear(calls, 0, n);
        }
    }

    internal static T[] Reuse<T>(ref T[] buffer, int n)
    {
        if (buffer.Length < n)
        {
            buffer = new T[Math.Max(n, buffer.Length * 2)];
        }

        return buffer;
    }
}

/// <summary>A runtime listener list with one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private int _depth;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action<T> call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var n = _listeners.Count;
        if (n == 0)
        {
            return;
        }

        var calls = _depth == 0 ? UIEvent.Reuse(ref _snapshot, n) : new Action<T>[n];
        _listeners.CopyTo(calls);
        _depth++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                try
                {
                    calls[i](value);
                }
                catch (Exception ex)
                {
                    World.Current.ReportException(ex);
                }
            }
        }
        finally
        {
            _depth--;
            Array.Clear(calls, 0, n);
        }
    }
}

/// <summary>A button's click listeners (runtime only: clones start empty).</summary>
public sealed class ButtonClickedEvent : UIEvent
{
}
