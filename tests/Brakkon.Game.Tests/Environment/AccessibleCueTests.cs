/*
 * Checks that the colour-blind cues on cops and coins follow the setting, both on clones that
 * already exist and on new ones. Each row brings a template builder and the path of its cue
 * object; the test clones the template, switches the option and looks at whether that object is
 * active. The option must be off when the test begins.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Vantor;

namespace Brakkon.Game.Tests.Environment;

[Collection("Statics")]
public sealed class AccessibleCueTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    private static void CuesOn(bool on)
    {
        GameSettings.Current.Values.ColourBlindCues = on;
        // Changing the value is followed by Apply, so the clones are checked against applied
        // settings.
        GameSettings.Current.Apply();
    }

    /// <summary>
    /// The rows hold functions, so each template is built inside the test, when its host already
    /// exists.
    /// </summary>
    public static TheoryData<string, Func<GameObject>, string> Carriers => new()
    {
        { "cop", () => CarFactory.Cop(DesignData.Cops()[0], null, null), "Base/Chassis/LightBar/RoofMarker" },
        { "coin", () => PickupFactory.Coin(10, PickupFactory.Effect("CoinBurst", Color.yellow, "coin")), "Cue" },
    };

    [Theory]
    [MemberData(nameof(Carriers))]
    public void A_clone_shows_its_cue_exactly_while_the_option_is_on(string what, Func<GameObject> template, string cuePath)
    {
        var source = template();
        var off = EngineObject.Instantiate(source, new Vector3(-20f, 0f, 0f), Quaternion.identity);
        _host.StepFrames(1);
        Assert.False(off.transform.Find(cuePath)!.gameObject.activeSelf, what);

        CuesOn(true);
        _host.StepFrames(1);
        Assert.True(off.transform.Find(cuePath)!.gameObject.activeSelf, what);

        // Made while the option is on: shown from its first frame.
        var on = EngineObject.Instantiate(source, new Vector3(20f, 0f, 0f), Quaternion.identity);
        Assert.True(on.transform.Find(cuePath)!.gameObject.activeSelf, what);

        CuesOn(false);
        _host.StepFrames(1);
        Assert.False(off.transform.Find(cuePath)!.gameObject.activeSelf, what);
        Assert.False(on.transform.Find(cuePath)!.gameObject.activeSelf, what);
    }
}
