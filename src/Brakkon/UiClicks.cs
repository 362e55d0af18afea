using Brakkon.Engine;

namespace Brakkon;

/// <summary>Clicks a UI object named by its path ("Canvas/Panel/PlayButton"), as a script step does.</summary>
internal static class UiClicks
{
    /// <summary>Returns false when no active object lies at <paramref name="path"/>.</summary>
    public static bool Click(string path)
    {
        var target = EventSystem.FindByPath(path);
        if (target is null)
        {
            return false;
        }

        if (!EventSystem.Click(target))
        {
            Log.Warning($"script: '{path}' did not take the click (not interactable, or nothing on it handles clicks)");
        }

        return true;
    }
}
