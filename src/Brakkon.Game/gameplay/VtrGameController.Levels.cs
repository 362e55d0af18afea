/*
 * Forwards three parameterless level choices to the shared switcher, keeping no state here, so the
 * calls can come in any order.
 */
namespace Vantor;

/// <summary>The menu's level buttons: each hands its variant to the level switcher.</summary>
public partial class VtrGameController
{
    public void DayLevel()
    {
        var switcher = LevelSwitcherManager.Instance;
        // Without a live switcher the press does nothing, with no error or log.
        if (IsAlive(switcher))
        {
            switcher.LoadDayLevel();
        }
    }

    public void BeachLevel()
    {
        var switcher = LevelSwitcherManager.Instance;
        if (IsAlive(switcher))
        {
            switcher.LoadBeachLevel();
        }
    }

    public void NightLevel()
    {
        // Read anew on each call, so no stale switcher is held between presses.
        var switcher = LevelSwitcherManager.Instance;
        if (IsAlive(switcher))
        {
            switcher.LoadNightLevel();
        }
    }
}
