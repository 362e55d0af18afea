using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// One entry of the menu's car list: the car's picture, dimmed with a lock while the car is locked and framed while
/// it is the shown car; a click shows that car.
/// </summary>
public class CarImageRecord : Behaviour
{
    public Image? CarImage;
    public int CarIndex;
    public VtrShop? VtrShopScript;
    public GameObject? lockObject;
    public GameObject? selectedFrame;

    public void SetCarImageAndIndex(Sprite? sprite, int _index)
    {
        CarIndex = _index;
        if (IsAlive(CarImage))
        {
            CarImage.sprite = sprite;
        }

        var button = GetComponent<Button>();
        if (IsAlive(button))
        {
            button.onClick.RemoveListener(CarPressedButton);
            button.onClick.AddListener(CarPressedButton);
        }
    }

    public void CarPressedButton()
    {
        if (IsAlive(VtrShopScript))
        {
            VtrShopScript.ChangeItem(CarIndex, true);
        }
    }

    /// <summary>Shows the entry's lock and whether it is the car on the stand.</summary>
    public void Show(bool unlocked, bool shown)
    {
        if (IsAlive(CarImage))
        {
            CarImage.color = unlocked ? Color.white : EndlessButton.LockedTint;
        }

        if (IsAlive(lockObject))
        {
            lockObject.SetActive(!unlocked);
        }

        if (IsAlive(selectedFrame))
        {
            selectedFrame.SetActive(shown);
        }
    }
}
