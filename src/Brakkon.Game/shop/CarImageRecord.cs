using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// One entry of the menu's car list: the car's picture, dimmed with a lock while the car is locked and framed while
/// it is the shown car; a click shows that car.
/// </summary>
public class CarImageRecord : Behaviour
{
    public Image? carImage;
    public GameObject? lockObject;
    public GameObject? selectedFrame;
    public int index;

    [NonSerialized] public VtrShop? shop;

    public void SetCarImageAndIndex(Sprite? sprite, int _index)
    {
        index = _index;
        if (IsAlive(carImage))
        {
            carImage.sprite = sprite;
        }

        var button = GetComponent<Button>();
        if (IsAlive(button))
        {
            button.onClick.AddListener(Clicked);
        }
    }

    public void Clicked()
    {
        if (IsAlive(shop))
        {
            shop.ChangeItem(index, true);
        }
    }

    /// <summary>Shows the entry's lock and whether it is the car on the stand.</summary>
    public void Show(bool unlocked, bool shown)
    {
        if (IsAlive(carImage))
        {
            carImage.color = unlocked ? Color.white : EndlessButton.LockedTint;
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
