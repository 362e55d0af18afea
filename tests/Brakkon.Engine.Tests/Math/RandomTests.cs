/*
 * Checks the seeded generator for repeatable sequences, correct bounds and an even spread, then
 * checks that the static Random facade draws from whichever source is installed. The generator
 * tests each own their instances. The facade test swaps process-wide state and puts it back, and
 * compares against a twin generator with the same seed, so both sides must draw in the same order.
 * Fixed seeds make the statistical limits give the same verdict on each run.
 */
namespace Brakkon.Engine.Tests.Math;

public class RandomTests
{
    [Fact]
    public void Same_seed_gives_the_same_sequence_and_different_seeds_differ()
    {
        var a = new SeededRandom(12345);
        var b = new SeededRandom(12345);
        var c = new SeededRandom(12346);
        var differences = 0;
        for (var i = 0; i < 1000; i++)
        {
            var va = a.Next();
            Assert.Equal(va, b.Next());
            if (va != c.Next())
            {
                differences++;
            }
        }

        // Two unrelated streams may agree by chance now and then, so a few equal draws are
        // allowed.
        Assert.True(differences > 990);

        // After 1000 draws, reseeding must restore the whole starting state. Each draw advances
        // the generator, so both sides make the same calls in the same order.
        a.Reseed(12345);
        var fresh = new SeededRandom(12345);
        Assert.Equal(fresh.Range(0, 1000), a.Range(0, 1000));
        Assert.Equal(fresh.Range(-1f, 1f), a.Range(-1f, 1f));
        Assert.Equal(fresh.InsideUnitSphere, a.InsideUnitSphere);
    }

    [Fact]
    public void Int_range_excludes_max_and_reaches_every_value()
    {
        var rng = new SeededRandom(7);
        var seen = new int[5];
        for (var i = 0; i < 5000; i++)
        {
            var v = rng.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen[v + 2]++;
        }

        // Each of the five values turns up close to a fifth of the time.
        foreach (var count in seen)
        {
            // The expected count is 5000 / 5 = 1000 with a standard deviation of about 28, so a
            // margin of 150 is more than five deviations.
            Assert.InRange(count, 850, 1150);
        }

        for (var i = 0; i < 1000; i++)
        {
            // This span is 2^32 - 1, which doesn't fit in an int: max - min would wrap to -1.
            var wide = rng.Range(int.MinValue, int.MaxValue);
            Assert.True(wide < int.MaxValue);
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Int_range_returns_min_when_max_is_not_above_it(int min, int max)
    {
        var rng = new SeededRandom(1);
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(min, rng.Range(min, max));
        }
    }

    [Fact]
    public void Float_range_and_value_stay_inside_the_inclusive_bounds()
    {
        var rng = new SeededRandom(99);
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < 100_000; i++)
        {
            var v = rng.Range(-0.1f, 0.3f);
            Assert.InRange(v, -0.1f, 0.3f);
            var u = rng.Value;
            Assert.InRange(u, 0f, 1f);
            lo = MathF.Min(lo, u);
            hi = MathF.Max(hi, u);
        }

        // Of 100,000 even draws, about ten should fall within 1e-4 of each end, so a generator
        // that can't get near its bounds fails here.
        Assert.True(lo < 1e-4f && hi > 1f - 1e-4f, $"value spans only {lo}..{hi}");
        Assert.Equal(2.5f, rng.Range(2.5f, 2.5f));
        // Reversed float bounds still give a value between them, whereas the int overload returns
        // min.
        Assert.InRange(rng.Range(3f, 1f), 1f, 3f);
    }

    [Fact]
    public void Geometric_draws_have_the_right_shape()
    {
        var rng = new SeededRandom(2024);
        var mean = Vector3.zero;
        const int n = 20_000;
        for (var i = 0; i < n; i++)
        {
            var s = rng.OnUnitSphere;
            MathAssert.Near(1f, s.magnitude, 1e-5f);
            mean += s / n;
            Assert.True(rng.InsideUnitSphere.sqrMagnitude <= 1f);
            Assert.True(rng.InsideUnitCircle.sqrMagnitude <= 1f);
            var q = rng.RotationUniform;
            MathAssert.Near(1f, Quaternion.Dot(q, q), 1e-5f);
        }

        // The mean of 20,000 random unit vectors typically has a length near 1 / sqrt(20000),
        // about 0.007, so 0.03 leaves roughly four times that.
        Assert.True(mean.magnitude < 0.03f, $"sphere samples lean towards {mean}");

        // Hue is free while saturation and value are fixed at 1, so the largest component must be
        // 1 for any hue drawn.
        var c = rng.ColorHSV(0f, 1f, 1f, 1f, 1f, 1f);
        Assert.Equal(1f, c.maxColorComponent, 5);
        Assert.Equal(1f, c.a);
    }
}

/// <summary>Touches the process-wide <see cref="Random.Source"/>, which every new host replaces, so these join the serial host collection.</summary>
[Collection("Statics")]
public class RandomFacadeTests
{
    [Fact]
    public void Facade_draws_from_the_replaceable_source()
    {
        // The source outlives this test, so it is saved first and restored in the finally block
        // even when an assertion throws.
        var saved = Random.Source;
        try
        {
            Random.Source = new SeededRandom(42);
            var expected = new SeededRandom(42);
            Assert.Equal(expected.Range(0, 100), Random.Range(0, 100));
            Assert.Equal(expected.Range(-5f, 5f), Random.Range(-5f, 5f));
            Assert.Equal(expected.Value, Random.value);
            Assert.Equal(expected.InsideUnitSphere, Random.insideUnitSphere);
            Assert.Equal(expected.InsideUnitCircle, Random.insideUnitCircle);
            Assert.Equal(expected.OnUnitSphere, Random.onUnitSphere);
            Assert.Equal(expected.RotationUniform, Random.rotation);

            // Seeding happens after the swap, so it does not disturb the saved source. Reading the
            // first draw again, and from a new generator with seed 9, shows that the seed alone
            // decides the sequence.
            Random.InitState(9);
            var first = Random.Range(0, 1_000_000);
            Random.InitState(9);
            Assert.Equal(first, Random.Range(0, 1_000_000));
            Assert.Equal(new SeededRandom(9).Range(0, 1_000_000), first);
        }
        finally
        {
            Random.Source = saved;
        }
    }
}
