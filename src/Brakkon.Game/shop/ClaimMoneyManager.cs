using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Turns a run's score into money. This first version credits the amount at once, so no earned coin is ever lost;
/// the animated claim panel and the multiplied claim join it with the money claim screen.
/// </summary>
public class ClaimMoneyManager : Behaviour
{
    public string coinsKey = "Money";

    /// <summary>The claim manager created last: the one a multiplied-claim video pays.</summary>
    public static ClaimMoneyManager? Instance => HostServices.Current.Find<ClaimMoneyManager>();

    protected override void Awake() => HostServices.Current.Set(this);

    public void SetupMoney(int amount) => Credit(coinsKey, amount);

    internal static void Credit(string key, int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        StoredCounter.Add(key, amount);
    }
}
