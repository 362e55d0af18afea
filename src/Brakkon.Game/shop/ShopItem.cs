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
}
