/*
 * Samples SeeThrough.AlphaAt at chosen points around one sight line, from a raised eye to a car,
 * and checks the opacity returned. An alpha of 1 is fully solid and SeeThrough.MinAlpha is the
 * most faded. AlphaAt gets its targets as an argument, so only the last test, about SetTargets,
 * needs a host.
 */
namespace Brakkon.Engine.Tests.Rendering;

/// <summary>Where a fadeable cover turns see-through: in front of a target, near the line to it, above the ground.</summary>
[Collection("Statics")]
public sealed class SeeThroughTests
{
    private static readonly Vector3 Eye = new(-12f, 22f, -12f);
    private static readonly Vector3 Car = new(0f, 0.8f, 0f);

    private static readonly SeeThroughTarget[] One = { new() { centre = Car, radius = 3.5f, strength = 1f } };

    public enum Spot
    {
        HalfwayOnTheLine,
        JustAboveTheCar,
        BehindTheCar,
        BesideTheLine,
        PavingInFront,
        EdgeOfTheCone,
    }

    [Theory]
    [InlineData(Spot.HalfwayOnTheLine, SeeThrough.MinAlpha, SeeThrough.MinAlpha)]
    [InlineData(Spot.JustAboveTheCar, SeeThrough.MinAlpha, SeeThrough.MinAlpha)]
    [InlineData(Spot.BehindTheCar, 1f, 1f)]
    [InlineData(Spot.BesideTheLine, 1f, 1f)]
    [InlineData(Spot.PavingInFront, 1f, 1f)]
    [InlineData(Spot.EdgeOfTheCone, SeeThrough.MinAlpha + 0.01f, 0.99f)]
    public void A_cover_fades_only_between_the_camera_and_the_target(Spot spot, float low, float high)
    {
        var towards = (Car - Eye).normalized;
        // Points are placed relative to the sight line. BesideTheLine moves 7.07 sideways, at
        // right angles to it, well beyond the radius of 3.5. The last case goes 0.85 of 3.5 · 0.5
        // = 1.75, about 1.49 off the line, where the fade is partial.
        var p = spot switch
        {
            Spot.HalfwayOnTheLine => Vector3.Lerp(Eye, Car, 0.5f),
            Spot.JustAboveTheCar => Car - towards * 2.5f,
            Spot.BehindTheCar => Car + towards * 4f,
            Spot.BesideTheLine => Vector3.Lerp(Eye, Car, 0.5f) + new Vector3(5f, 0f, -5f),
            Spot.PavingInFront => new Vector3(-1.5f, 0.1f, -1.5f),
            _ => Vector3.Lerp(Eye, Car, 0.5f) + Vector3.Cross(towards, Vector3.up).normalized * (3.5f * 0.5f * 0.85f),
        };

        var a = SeeThrough.AlphaAt(p, Eye, One);
        Assert.InRange(a, low - 1e-4f, high + 1e-4f);
    }

    [Fact]
    public void Strength_eases_the_fade_and_the_strongest_target_wins()
    {
        var p = Vector3.Lerp(Eye, Car, 0.5f);
        var half = new SeeThroughTarget[] { new() { centre = Car, radius = 3.5f, strength = 0.5f } };
        // Half strength covers half the way from 1 down to MinAlpha. With no targets at all the
        // cover stays solid.
        Assert.Equal(1f - (1f - SeeThrough.MinAlpha) * 0.5f, SeeThrough.AlphaAt(p, Eye, half), 3);
        Assert.Equal(1f, SeeThrough.AlphaAt(p, Eye, ReadOnlySpan<SeeThroughTarget>.Empty));

        // The second target is stronger but far from this sight line, so strength alone must not
        // decide: the stronger fade at the point wins.
        var both = new SeeThroughTarget[] { half[0], new() { centre = new Vector3(40f, 0.8f, 0f), radius = 3.5f, strength = 1f } };
        Assert.Equal(SeeThrough.AlphaAt(p, Eye, half), SeeThrough.AlphaAt(p, Eye, both), 4);
    }

    [Fact]
    public void The_targets_belong_to_the_host_and_are_capped()
    {
        using (new GameHost(new HostOptions { EchoLog = false }))
        {
            var many = new SeeThroughTarget[SeeThrough.MaxTargets + 3];
            SeeThrough.SetTargets(many);
            Assert.Equal(SeeThrough.MaxTargets, SeeThrough.targets.Length);
        }

        // A new host starts with no targets, even though the previous one was filled to the cap.
        using (new GameHost(new HostOptions { EchoLog = false }))
        {
            Assert.Equal(0, SeeThrough.targets.Length);
        }
    }
}
