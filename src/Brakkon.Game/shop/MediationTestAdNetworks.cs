using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>A test aid: five seconds after it starts it opens the ad service's own test screen. No scene holds it.</summary>
public class MediationTestAdNetworks : Behaviour
{
    /// <summary>Kept with the settings; the code does not read them.</summary>
    public string iOSAppID = "";

    public string AndroidAppID = "";

    protected override void Start() => Invoke(nameof(ShowMediationTestSuite), 5f);

    public void ShowMediationTestSuite() => AdService.Current.OpenMediationTestScreen();
}
