using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// Shares the game: its share message followed by the game's link. The desktop's share sheet is the clipboard
/// (<see cref="ShareSheet"/>), and the "copied" toast tells the player the text is there.
/// </summary>
public class NativeShareManager : HostSingleton<NativeShareManager>
{
    /// <summary>The English share message.</summary>
    public const string EnglishMessage = ShareSheet.EnglishMessage;

    /// <summary>The Arabic share message.</summary>
    public const string ArabicMessage = "جرب هذي اللعبة مرة حلوة\n #Qelmora #Dunefray \n";

    /// <summary>The game's store link that follows the message (the shop settings' game link).</summary>
    public string GameSmartLink = "";


    /// <summary>The text a share hands over: the Arabic message when <paramref name="arabic"/>, else the English one, then the link.</summary>
    public string ShareText(bool arabic) => (arabic ? ArabicMessage : EnglishMessage) + GameSmartLink;

    /// <summary>
    /// Shares the message with the link; the argument chooses the Arabic message (every caller in the game passes
    /// false) and no screenshot is taken. True when the text reached the clipboard.
    /// </summary>
    public bool ShareNow(bool _WithScreenshot) => ShareSheet.Current.Share(ShareText(_WithScreenshot));
}
