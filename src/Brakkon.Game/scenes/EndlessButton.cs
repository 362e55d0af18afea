using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// A map button of the endless menu: locked (dimmed, with its lock showing) until the map has been loaded once,
/// then white and loading the map for an endless run.
/// </summary>
public class EndlessButton : Behaviour
{
    /// <summary>The picture's tint while the map is locked: white halved, alpha back to 1.</summary>
    public static readonly Color LockedTint = new(0.5f, 0.5f, 0.5f, 1f);

    public GameObject? lockObject;
    public Image? screenshot;
    public int mapIndex = 2;

    public bool IsUnlocked => SecurePrefs.GetBool(StoredKeys.MapPlayed(mapIndex), false);

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the stored lock state.</summary>
    public void Refresh()
    {
        var played = IsUnlocked;
        if (IsAlive(screenshot))
        {
            screenshot.color = played ? Color.white : LockedTint;
        }

        if (IsAlive(lockObject))
        {
            lockObject.SetActive(!played);
        }
    }

    public void ButtonClicked()
    {
        if (!IsUnlocked)
        {
            return;
        }

        var scenes = SceneController.Instance;
        var run = VtrGameController.instance;
        if (!IsAlive(scenes))
        {
            return;
        }

        scenes.LoadMap(mapIndex, () =>
        {
            if (IsAlive(run) && IsAlive(run.shopMenu))
            {
                run.shopMenu.BeginEndlessMode();
            }
        });
    }
}
