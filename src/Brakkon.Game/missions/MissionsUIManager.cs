using Brakkon.Engine;

namespace MissionSystemV2;

/// <summary>
/// The missions menu's screens: the map (opening and closing it with the camera's flight between the menu and the
/// path) and the results after a mission run.
/// </summary>
public partial class MissionsUIManager : Behaviour
{
    static MissionsUIManager() => HostServices.ResetWithEachHost(static () => Instance = null);

    public static MissionsUIManager? Instance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
