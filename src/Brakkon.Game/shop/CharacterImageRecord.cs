using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// One entry of the character list: the character's picture, dimmed with the number of the mission that unlocks it
/// while it is locked, and framed while it is the shown character; a click shows that character.
/// </summary>
public class CharacterImageRecord : Behaviour
{
    public Image? CharacterImage;
    public int CharacterIndex;
    public PlayerCharacterShowRoomAI? PlayerCharacterShowRoomAIScript;

    /// <summary>"Mission N" under a locked character's picture.</summary>
    public TextLocalized? missionLabel;
    public GameObject? selectedFrame;

    public void SetCharacterImageAndIndex(Sprite? sprite, int _index)
    {
        CharacterIndex = _index;
        if (IsAlive(CharacterImage))
        {
            CharacterImage.sprite = sprite;
        }

        var button = GetComponent<Button>();
        if (IsAlive(button))
        {
            button.onClick.RemoveListener(CharacterPressedButton);
            button.onClick.AddListener(CharacterPressedButton);
        }
    }

    public void CharacterPressedButton()
    {
        if (IsAlive(PlayerCharacterShowRoomAIScript))
        {
            PlayerCharacterShowRoomAIScript.ChangeCharacterByIndex(CharacterIndex);
        }
    }

    /// <summary>Shows the entry's lock (with its mission's number, 0 for none) and whether it is the shown character.</summary>
    public void Show(bool unlocked, bool shown, int missionNumber)
    {
        if (IsAlive(CharacterImage))
        {
            CharacterImage.color = unlocked ? Color.white : EndlessButton.LockedTint;
        }

        if (IsAlive(missionLabel))
        {
            missionLabel.gameObject.SetActive(!unlocked);
            if (!unlocked)
            {
                missionLabel.SetArgs(missionNumber > 0 ? missionNumber : "?");
            }
        }

        if (IsAlive(selectedFrame))
        {
            selectedFrame.SetActive(shown);
        }
    }
}
