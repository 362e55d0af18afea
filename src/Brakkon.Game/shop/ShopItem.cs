using Brakkon.Engine;

namespace Vantor.Types;

/// <summary>One car of the catalogue (designer data).</summary>
[Serializable]
public sealed class ShopItem
{
    public Transform? itemIcon;
    public int lockState;
    public int price;
    public int RewardedVideos;
    public Sprite? CarSprite;
    public GameObject? IdleCharacter;
    public GameObject? RunningCharacter;
    public GameObject? RagdollCharacter;
    public bool CanPurchaseWithShare;
    public bool CanPurchaseWithLink;
    public string PurchaseLink = "";
    public Sprite? LinkThumbnail;
    public string EnglishHeadline = "";
    public string ArabicHeadline = "";

    [NonSerialized] private string? _storedName;
    [NonSerialized] private string? _storedNameOf;

    /// <summary>
    /// The car's stored name (its template's name + "(Clone)"), made once per template name: the menu asks every frame
    /// whether the shown car is unlocked.
    /// </summary>
    internal string StoredName
    {
        get
        {
            if (!EngineObject.IsAlive(itemIcon))
            {
                return "";
            }

            var name = itemIcon.name;
            if (!ReferenceEquals(name, _storedNameOf))
            {
                _storedNameOf = name;
                _storedName = name + StoredKeys.CloneSuffix;
            }

            return _storedName!;
        }
    }
}
