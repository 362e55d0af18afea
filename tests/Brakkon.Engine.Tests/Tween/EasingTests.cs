/*
 * Checks the curves behind Easing.Evaluate as plain functions, with no host or shared state. Some
 * tests run over every Ease value and check the ends; others compare chosen points with known
 * results or test how the In, Out and InOut forms of a family relate. The family tests do
 * arithmetic on the enum, so they depend on the order in which Ease declares its members.
 */
namespace Brakkon.Engine.Tests.Tweening;

public sealed class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    /// <summary>The In / Out / InOut triples (Linear has none).</summary>
    public static TheoryData<Ease, Ease, Ease> Families()
    {
        var data = new TheoryData<Ease, Ease, Ease>();
        // Relies on each family being declared as In, Out, InOut in a row, from InSine to
        // InOutBounce. A member inserted in between would shift every later triple.
        for (var e = Ease.InSine; e <= Ease.InOutBounce; e += 3)
        {
            data.Add(e, e + 1, e + 2);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Input outside 0 to 1 is clamped, so a playhead that overshoots still lands on the end
        // value.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_approaches_its_ends_without_a_jump(Ease ease)
    {
        // The margin has to admit steep curves: OutCirc at 0.0001 is already sqrt(0.0002), about
        // 0.014.
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.98f, 1.02f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    public void Mid_points_match_the_formulas(Ease ease, float t, float expected)
    {
        // For example, InExpo at 0.5 is 2^-5 = 0.03125, and OutBounce at 1/2.75 is 7.5625 / 7.5625
        // = 1, its first touch of the end value. The Back rows use the default overshoot.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Out_mirrors_In_and_InOut_passes_the_middle(Ease easeIn, Ease easeOut, Ease easeInOut)
    {
        for (var t = 0.05f; t < 1f; t += 0.1f)
        {
            // Out is In turned by half a turn: with InQuad at t = 0.25, 1 - 0.75² = 0.4375, which
            // is OutQuad there. The samples run from 0.05 in steps of 0.1 and so stay off the
            // clamped ends.
            Assert.Equal(1f - Easing.Evaluate(easeIn, 1f - t), Easing.Evaluate(easeOut, t), 3);
        }

        Assert.Equal(0.5f, Easing.Evaluate(easeInOut, 0.5f), 3);
    }

    [Theory]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.InQuart)]
    [InlineData(Ease.InQuint)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.InCirc)]
    [InlineData(Ease.InBounce)]
    public void InOut_is_In_squeezed_into_the_first_half(Ease easeIn)
    {
        // Two members after In comes InOut of the same family. Back and Elastic are not in the
        // list, so this relation is not asserted for them.
        var easeInOut = easeIn + 2;
        for (var t = 0.05f; t < 0.5f; t += 0.1f)
        {
            Assert.Equal(Easing.Evaluate(easeIn, 2f * t) / 2f, Easing.Evaluate(easeInOut, t), 4);
        }
    }

    [Fact]
    public void A_larger_overshoot_swings_further()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f, 3f) > Easing.Evaluate(Ease.OutBack, 0.6f));
        // With an overshoot of 0, InBack falls back to the plain cubic: 0.5³ = 0.125.
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InBack, 0.5f, 0f), 4);
    }
}
