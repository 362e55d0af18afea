namespace Brakkon.Engine;

/// <summary>
/// Clicks when the pointer goes down and up on it (still over it, without dragging), when "Submit" is pressed
/// while it is selected, or through <see cref="EventSystem.Click(GameObject)"/>. A disabled, non-interactable or
/// group-disabled button does not click. <see cref="onClick"/> listeners are runtime-only: a cloned button starts
/// with none.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public ButtonClickedEvent onClick { get; set; } = new();

    private void Press()
    {
        if (!Live || !IsInteractable())
        {
            return;
        }

        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == 0)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!Live || !IsInteractable())
        {
            return;
        }

        FlashPressed();
        Press();
    }
}
