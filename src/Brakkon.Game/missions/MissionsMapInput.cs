using Brakkon.Engine;

namespace MissionSystemV2;

/// <summary>
/// The map's own keys: Escape (gamepad B) closes the popup, or leaves the map. (A started mission is marked as
/// played, which the first-mission tutorial waits for, by the mission analytics tracker, which must see the flag
/// unset on a first play.)
/// </summary>
public class MissionsMapInput : Behaviour
{
    public MissionsUIManager? manager;

    protected override void Update()
    {
        if (!IsAlive(manager) || !manager.MapShown || !Input.GetButtonDown("Cancel"))
        {
            return;
        }

        var popup = MissionPopupUI.Instance;
        if (IsAlive(popup) && popup.IsOpen)
        {
            popup.Hide();
            return;
        }

        manager.CloseMissionsUI();
    }
}

/// <summary>The map's drag surface under its buttons: a press and a release over it drive the camera.</summary>
public class MissionsDragArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsAlive(MissionsMenuCameraController.Instance))
        {
            MissionsMenuCameraController.Instance.OnInputDown();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (IsAlive(MissionsMenuCameraController.Instance))
        {
            MissionsMenuCameraController.Instance.OnInputUp();
        }
    }
}
