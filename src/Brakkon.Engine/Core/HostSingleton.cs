namespace Brakkon.Engine;

/// <summary>
/// A behaviour of which each host keeps one: the first to wake becomes <see cref="Instance"/> (held in the host's
/// service table, so a new host starts without one), and a later copy destroys its own object as it wakes.
/// </summary>
public abstract class HostSingleton<T> : Behaviour
    where T : HostSingleton<T>
{
    /// <summary>This host's one <typeparamref name="T"/>, or null.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "the one instance per type is what the class is for; callers name it as T.Instance")]
    public static T? Instance => HostServices.Current.Find<T>();

    protected override void Awake()
    {
        var other = Instance;
        if (other is not null && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }

        HostServices.Current.Set((T)this);
    }

    protected override void OnDestroy() => HostServices.Current.Remove((T)this);
}
