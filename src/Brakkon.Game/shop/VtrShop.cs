using Brakkon.Engine;
using Vantor.Types;

namespace Vantor;

/// <summary>
/// The menu and its car catalogue. This first version keeps the selection and the catalogue the run controller
/// reads; browsing, unlocking and the mode launchers join it with the shop.
/// </summary>
public class VtrShop : Behaviour
{
    public VtrGameController? gameController;
    public int moneyLeft;
    public string moneySign = "$";
    public string moneyPrefsKey = "Money";
    public int currentItem;
    public const string currentPrefsKey = "CurrentCar";
    public ShopItem[] items = Array.Empty<ShopItem>();

    /// <summary>Re-reads the balance on the way back from a run.</summary>
    public void ResetValues()
    {
        var key = IsAlive(gameController) ? gameController.moneyPrefsKey : moneyPrefsKey;
        moneyLeft = SecurePrefs.GetInt(key, 0);
    }

    /// <summary>Hands the selected car to the run controller and starts an endless run.</summary>
    public void BeginEndlessMode()
    {
        gameController ??= VtrGameController.instance;
        if (!IsAlive(gameController))
        {
            return;
        }

        if (items.Length > 0)
        {
            currentItem = Math.Clamp(currentItem, 0, items.Length - 1);
            var icon = items[currentItem].itemIcon;
            if (IsAlive(icon))
            {
                gameController.playerObject = icon.GetComponent<VtrCar>();
            }
        }

        gameController!.StartGame();
    }
}
