using Brakkon.Engine;

namespace MissionSystemV2;

/// <summary>The missions map: opened from the menu's MISSIONS button, left with BACK or Escape.</summary>
public partial class MissionsUIManager
{
    /// <summary>Seconds of the camera's flight between the menu and the map.</summary>
    public const float FlightSeconds = 0.75f;

    public GameObject? missionsObject;
    public GameObject? missionsEnvionment;
    public GameObject? endlessPopup;
    public GameObject? comingSoonPanel;
    public GameObject? mission1Tutorial;
    public GameObject? endlessButton;
    public MissionsMenuCameraController? missionsCamera;
    public Camera? menuCamera;
    public Camera? gameCamera;

    /// <summary>The shop's menu, hidden while the map is up.</summary>
    public GameObject? shopMenu;

    /// <summary>The map's own screen (BACK, the star counter, the hints).</summary>
    public GameObject? mapCanvas;

    /// <summary>Parent of the slots, hidden by the build and shown while the map is up.</summary>
    public GameObject? slotsHolder;

    /// <summary>The stops' badges and the barriers' labels: up with the road, so a run or the menu updates none of them.</summary>
    public GameObject? mapLabels;

    public TutorialManager? tutorial;

    public Color objectiveProgressNumbersColor = new(1f, 0.92f, 0.016f, 1f);
    public Color objectiveTargetNumbersColor = new(1f, 0.92f, 0.016f, 1f);

    [NonSerialized] public Sequence? currentMainUIMissionsAnimation;

    /// <summary>The map is up, or flying in or out: the menu stays away meanwhile.</summary>
    public bool MapShown { get; private set; }

    /// <summary>The camera is flying between the menu and the map.</summary>
    public bool Flying => currentMainUIMissionsAnimation is { } s && s.IsActive();

    /// <summary>While the map is up the menu must not come back on its own.</summary>
    public static bool HoldsMenu => IsAlive(Instance) && Instance.MapShown;

    /// <summary>Builds the map's objects on first use (the scene leaves them to the first opening); null once built.</summary>
    [NonSerialized] public Action? buildMap;

    /// <summary>Makes the map's road, camera and screens if they are not made yet.</summary>
    public void EnsureMapBuilt()
    {
        if (buildMap is { } build)
        {
            buildMap = null;
            build();
        }
    }

    public void OpenMissionsUI()
    {
        EnsureMapBuilt();
        // Built this frame or opened on the scene's first frame, the stops may not be made yet.
        if (IsAlive(MissionsGeneratorManager.Instance))
        {
            MissionsGeneratorManager.Instance.Build();
        }

        KillFlight();
        MapShown = true;
        var playedFirstMission = !MissionPopupUI.FirstMissionPending();
        SetActive(endlessButton, playedFirstMission);
        SetActive(shopMenu, false);
        SetActive(missionsEnvionment, true);
        SetActive(missionsObject, true);
        SetActive(slotsHolder, true);
        SetActive(mapLabels, true);
        SetActive(mapCanvas, true);
        // Stars, locks and the stop to open at follow the runs played since the map was last up.
        MissionsGeneratorManager.RefreshAfterRun();
        var menu = IsAlive(menuCamera) ? menuCamera : null;
        if (menu is not null)
        {
            menu.enabled = false;
        }

        EventSystem.current.SetSelectedGameObject(null);
        var controller = missionsCamera;
        if (!IsAlive(controller))
        {
            return;
        }

        var cam = controller.cam;
        controller.gameObject.SetActive(true);
        controller.enabled = false;
        controller.SnapHolder();
        controller.RefreshHighlight();
        var t = controller.transform;
        if (menu is not null)
        {
            t.SetPositionAndRotation(menu.transform.position, menu.transform.rotation);
        }

        t.DOComplete();
        var holder = controller.Holder;
        var endPosition = holder is null ? t.position : holder.position + holder.rotation * controller.startLocalPosition;
        var endRotation = holder is null ? t.rotation : holder.rotation * controller.startLocalRotation;
        var s = Tweens.Sequence();
        s.Append(t.DOMove(endPosition, FlightSeconds).SetEase(Ease.OutSine));
        s.Join(t.DORotateQuaternion(endRotation, FlightSeconds).SetEase(Ease.OutSine));
        if (IsAlive(cam))
        {
            if (menu is not null)
            {
                cam.fieldOfView = menu.fieldOfView;
            }

            s.Join(cam.DOFieldOfView(controller.startMissionsCameraFieldOfView, FlightSeconds));
        }

        SetActive(endlessPopup, false);
        SetActive(mission1Tutorial, false);
        s.AppendCallback(() =>
        {
            if (!IsAlive(controller))
            {
                return;
            }

            if (playedFirstMission)
            {
                controller.enabled = true;
            }
            else
            {
                SetActive(mission1Tutorial, true);
                // A first showing runs its first step on its own first frame.
                if (IsAlive(tutorial) && tutorial.NextStep > 0)
                {
                    tutorial.Restart();
                }
            }
        });
        currentMainUIMissionsAnimation = s;
    }

    public void CloseMissionsUI()
    {
        if (!MapShown)
        {
            return;
        }

        KillFlight();
        SetActive(comingSoonPanel, false);
        SetActive(mapCanvas, false);
        if (IsAlive(MissionPopupUI.Instance))
        {
            MissionPopupUI.Instance.Hide();
        }

        SetActive(endlessPopup, false);
        SetActive(mission1Tutorial, false);
        var controller = missionsCamera;
        var menu = IsAlive(menuCamera) ? menuCamera : null;
        if (!IsAlive(controller) || menu is null)
        {
            FinishClose();
            return;
        }

        controller.enabled = false;
        var t = controller.transform;
        t.DOComplete();
        controller.RevertEnvironment();
        var s = Tweens.Sequence();
        s.Append(t.DOMove(menu.transform.position, FlightSeconds).SetEase(Ease.OutSine));
        s.Join(t.DORotateQuaternion(menu.transform.rotation, FlightSeconds).SetEase(Ease.OutSine));
        if (IsAlive(controller.cam))
        {
            s.Join(controller.cam.DOFieldOfView(menu.fieldOfView, FlightSeconds));
        }

        // The path stays in sight while the camera leaves it; the menu comes back as the flight lands.
        s.AppendCallback(FinishClose);
        currentMainUIMissionsAnimation = s;
    }

    private void FinishClose()
    {
        SetActive(missionsObject, false);
        SetActive(slotsHolder, false);
        SetActive(mapLabels, false);
        if (IsAlive(missionsCamera))
        {
            missionsCamera.enabled = false;
            missionsCamera.gameObject.SetActive(false);
        }

        if (IsAlive(menuCamera))
        {
            menuCamera.enabled = true;
        }

        MapShown = false;
        SetActive(shopMenu, true);
    }

    /// <summary>A run starts from the map: the map and its camera go, the run's camera shows.</summary>
    public void CloseMissionsAndMenuUI()
    {
        KillFlight();
        SetActive(missionsEnvionment, false);
        SetActive(missionsObject, false);
        SetActive(slotsHolder, false);
        SetActive(mapLabels, false);
        SetActive(mapCanvas, false);
        SetActive(comingSoonPanel, false);
        SetActive(mission1Tutorial, false);
        if (IsAlive(MissionPopupUI.Instance) && IsAlive(MissionPopupUI.Instance.missionPopup))
        {
            MissionPopupUI.Instance.missionPopup.SetActive(false);
        }

        if (IsAlive(menuCamera))
        {
            menuCamera.enabled = false;
        }

        if (IsAlive(missionsCamera))
        {
            missionsCamera.enabled = false;
            missionsCamera.gameObject.SetActive(false);
        }

        // The run camera is shown last: in this scene it is the menu's camera too.
        if (IsAlive(gameCamera))
        {
            gameCamera.enabled = true;
        }

        MapShown = false;
    }

    public void ToggleComingSoon(bool comingSoon) => SetActive(comingSoonPanel, comingSoon);

    private void KillFlight()
    {
        if (currentMainUIMissionsAnimation is { } s && s.IsActive())
        {
            s.Kill();
        }

        currentMainUIMissionsAnimation = null;
    }

    private static void SetActive(GameObject? go, bool value)
    {
        if (IsAlive(go) && go.activeSelf != value)
        {
            go.SetActive(value);
        }
    }
}
