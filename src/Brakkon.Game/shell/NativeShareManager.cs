using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// Shares the game: its share message followed by the game's link. The desktop's share sheet is the clipboard
/// (<see cref="ShareSheet"/>), and the "copied" toast tells the player the text is there.
/// </summary>
public class NativeShareManager : Behaviour
{
    /// <summary>The English share message.</summary>
    public const string EnglishMessage = ShareSheet.EnglishMessage;

    /// <summary>The Arabic share message.</summary>
    public const string ArabicMessage = "جرب هذي اللعبة مرة حلوة\n #Qelmora #Dunefray \n";

    /// <summary>The game's store link that follows the message (the shop settings' game link).</summary>
    public string GameSmartLink = "";

    private static NativeShareManager? _instance
    {
        get => HostServices.Current.Find<NativeShareManager>();
        set
        {
            if (value is null)
            {
                if (HostServices.Current.Find<NativeShareManager>() is { } current)
                {
                    HostServices.Current.Remove(current);
                }
            }
            else
            {
                HostServices.Current.Set(value);
            }
        }
    }

    public static NativeShareManager? Instance => _instance;

    protected override void Awake()
    {
        var other = _instance;
        if (other is not null && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }

        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(HostServices.Current.Find<NativeShareManager>(), this))
        {
            _instance = null;
        }
    }

    /// <summary>The text a share hands over: the Arabic message when <paramref name="arabic"/>, else the English one, then the link.</summary>
    public string ShareText(bool arabic) => (arabic ? ArabicMessage : EnglishMessage) + GameSmartLink;

    /// <summary>
    /// Shares the message with the link; the argument chooses the Arabic message (every caller in the game passes
    /// false) and no screenshot is taken. True when the text reached the clipboard.
    /// </summary>
    public bool ShareNow(bool _WithScreenshot) => ShareSheet.Current.Share(ShareText(_WithScreenshot));
}
