/*
 * Checks that integer counters held in SecurePrefs and the live run score stop at the ends of the
 * int range instead of wrapping. The stored cases seed a key, add to it through ClaimMoneyManager
 * or StoredCounter, then read the key back to see what was written. The score case drives the
 * controller of a RunFixture instead.
 */
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Persistence;

[Collection("Statics")]
public sealed class StoredCounterTests : PrefsFixture
{
    [Theory]
    [InlineData(2_147_483_637, 42, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 42, 42, int.MaxValue)]
    [InlineData(0, int.MaxValue, int.MaxValue)]
    [InlineData(10, 32, 42)]
    public void Crediting_coins_saturates_at_the_largest_balance(int stored, int credit, int expected)
    {
        SecurePrefs.SetInt(StoredKeys.Money, stored);

        ClaimMoneyManager.Credit(StoredKeys.Money, credit);

        Assert.Equal(expected, SecurePrefs.GetInt(StoredKeys.Money));
    }

    /// <summary>
    /// Both ends clamp, but int.MinValue + int.MaxValue is exactly -1 and must come out unclamped.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(int.MinValue, int.MaxValue, -1)]
    [InlineData(5, -7, -2)]
    public void Adding_to_a_stored_counter_never_wraps(int stored, int delta, int expected)
    {
        SecurePrefs.SetInt("PBAMYF", stored);

        Assert.Equal(expected, StoredCounter.Add("PBAMYF", delta));
        Assert.Equal(expected, SecurePrefs.GetInt("PBAMYF"));
    }

    [Fact]
    public void A_counter_never_stored_starts_from_the_readers_default()
    {
        // 11 + 1 = 12: the default is the starting value, and the delta still applies.
        Assert.Equal(12, StoredCounter.Add(StoredKeys.MissionsRandomIndex, 1, defaultValue: 11));
    }
}

[Collection("Statics")]
public sealed class ScoreSaturationTests
{
    [Fact]
    public void The_run_score_saturates_so_the_coins_it_pays_stay_positive()
    {
        using var f = new RunFixture();
        // Ten below the top plus 100 would overflow by 90.
        f.Controller.score = int.MaxValue - 10;
        f.Controller.ChangeScore(100);
        Assert.Equal(int.MaxValue, f.Controller.score);
    }
}
