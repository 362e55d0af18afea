namespace KorvatTools;

/// <summary>A component of pooled clones that learns whether its clone is new or reused.</summary>
public interface IPooledObject
{
    /// <summary>Called once, right after the component was added to a newly handed-out clone.</summary>
    void Initialize();

    /// <summary>Called when the component was already on the clone being handed out.</summary>
    void OnRespawned();
}
