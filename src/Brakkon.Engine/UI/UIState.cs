namespace Brakkon.Engine;

/// <summary>
/// The UI registries of one world: live canvases in draw order, live selectables, the event system. Each world
/// owns one, so no canvas of an earlier host leaks into the next one.
/// </summary>
internal sealed class UIState
{
    public readonly List<Canvas> Canvases = new();
    public readonly UIList<Canvas> CanvasView;
    public readonly List<Selectable> Selectables = new();
    public readonly UIList<Selectable> SelectableView;
    public EventSystem? EventSystem;

    /// <summary>The player's UI scale (1 = as laid out); canvases in Expand mode apply it.</summary>
    public float UiScale = 1f;

    // Pointer-over-UI answer for one frame, computed by the event system or on demand.
    public int PointerOverFrame = -1;
    public bool PointerOverUI;

    internal UIState()
    {
        CanvasView = new UIList<Canvas>(Canvases);
        SelectableView = new UIList<Selectable>(Selectables);
    }

    public static UIState Current => World.Current.UI;

    /// <summary>Inserts in draw order: ascending sorting order, then creation order.</summary>
    public void AddCanvas(Canvas canvas)
    {
        if (Canvases.Contains(canvas))
        {
            return;
        }

        var i = Canvases.Count;
        while (i > 0 && Before(canvas, Canvases[i - 1]))
        {
            i--;
        }

        Canvases.Insert(i, canvas);
    }

    public void RemoveCanvas(Canvas canvas) => Canvases.Remove(canvas);

    public void ResortCanvas(Canvas canvas)
    {
        if (Canvases.Remove(canvas))
        {
            AddCanvas(canvas);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.InstanceId < b.InstanceId);
}
