namespace Brakkon.Engine;

/// <summary>
/// Work that only a drawn frame needs. A hook runs once per drawn game frame, just before it is drawn and after every
/// tick and destruction of that frame; a host that never draws never runs it, nor does a frame under a cover (the
/// game stands still). Hooks belong to the running host and go with it.
/// </summary>
public static class DrawHooks
{
    /// <summary>Adds <paramref name="hook"/> to the running host's list, once for as long as that host lives.</summary>
    public static void BeforeEachDraw(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        RenderWorld.Current.AddBeforeDraw(hook);
    }
}
