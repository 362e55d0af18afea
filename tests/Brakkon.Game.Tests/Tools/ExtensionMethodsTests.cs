/*
 * Exercises the general helpers: vector and colour setters, distances, list swaps, weighted picks,
 * number and rich text formatting, and interpolation along arrays. The first class inherits its
 * captured log from ToolsHostTest, so a test can check both the value returned and the errors
 * reported. Weighted picks are tested twice, once through Pick with a fixed r for exact boundaries
 * and once through GetWeightedRandom for the real draw. The interpolation class works on plain
 * values and needs no host.
 */
using System.Globalization;
using Brakkon.Engine;
using KorvatTools;
using EngineColor = Brakkon.Engine.Color;

namespace Brakkon.Game.Tests.Tools;

[Collection("Statics")]
public sealed class ExtensionMethodsTests : ToolsHostTest
{
    private static readonly string[] s_three = ["a", "b", "c"];

    [Fact]
    public void Set_replaces_only_the_given_components()
    {
        // Arguments left out keep the old component, so Set needs to tell "not given" from 0; the
        // colour case below passes r as 0 and expects it written.
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).Set(y: 9));
        // A Vector2 accepts z and ignores it.
        Assert.Equal(new Vector2(7, 2), new Vector2(1, 2).Set(x: 7, z: 5));
        var c = new EngineColor(0.1f, 0.2f, 0.3f, 0.4f).Set(a: 1f, r: 0f);
        Assert.Equal((0f, 0.2f, 0.3f, 1f), (c.r, c.g, c.b, c.a));
    }

    [Fact]
    public void Directions_and_distances_read_world_positions()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.position = new Vector3(1, 0, 0);
        b.position = new Vector3(4, 4, 0);

        // The direction is the plain difference and is not normalised: (4,4,0) - (1,0,0) =
        // (3,4,0), whose length 5 is the distance that all four overloads must return.
        Assert.Equal(new Vector3(3, 4, 0), a.position.DirectionTo(b.position));
        Assert.Equal([5f, 5f, 5f, 5f], new[] { a.position.DistanceTo(b.position), a.position.DistanceTo(b), a.DistanceTo(b.position), a.DistanceTo(b) });
    }

    [Fact]
    public void Swap_exchanges_in_place_and_returns_the_same_list()
    {
        var list = new List<int> { 1, 2, 3 };

        Assert.Same(list, list.Swap(0, 2));
        Assert.Equal([3, 2, 1], list);
    }

    [Theory]
    [InlineData(0.0, "a")]
    [InlineData(0.2499, "a")]
    [InlineData(0.25, "c")]
    [InlineData(0.9999, "c")]
    [InlineData(1.0, "c")]
    public void A_weighted_pick_lands_by_cumulative_weight_and_never_on_a_zero_weight(double r, string expected)
    {
        // The weights sum to 4, so r = 0.2499 gives 0.9996, inside a's span below 1, while r =
        // 0.25 gives exactly 1 and moves on. b's span is empty, so that boundary belongs to c. r =
        // 1.0 reaches the full total and must still land on c.
        var picked = ExtensionMethods.Pick(s_three, [1.0, 0.0, 3.0], 3, 3, ExtensionMethods.NoArrayElementError, r);

        Assert.Equal(expected, picked);
        Assert.Empty(Logged);
    }

    [Fact]
    public void Weighted_random_choice_never_returns_an_element_of_zero_weight()
    {
        var list = new List<string>(s_three);
        var weights = new List<double> { 1, 0, 3 };
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        for (var i = 0; i < 4000; i++)
        {
            counts[list.GetWeightedRandom(weights)!]++;
        }

        Assert.Equal(0, counts["b"]);
        // c holds 3 of the 4 weight units, so about 3000 of 4000 draws are expected. The standard
        // deviation is about 27, which puts the limits some eleven deviations away and makes a
        // chance failure negligible.
        Assert.InRange(counts["c"], 2700, 3300);
        Assert.Empty(Logged);
    }

    [Theory]
    [InlineData(new double[] { 0, 0, 0 }, true)]
    [InlineData(new double[] { -1, 0, 0 }, false)]
    public void Without_a_positive_weight_nothing_is_chosen_and_the_form_s_error_is_logged(double[] weights, bool asArray)
    {
        // The array and list overloads report different messages, so each row picks the form whose
        // own error is then counted.
        var picked = asArray
            ? s_three.GetWeightedRandom(weights)
            : new List<string>(s_three).GetWeightedRandom(new List<double>(weights));

        Assert.Null(picked);
        Assert.Equal(1, CountLogged(LogLevel.Error, asArray ? ExtensionMethods.NoArrayElementError : ExtensionMethods.NoListElementError));
    }

    [Theory]
    [InlineData(new double[] { 1, 1 }, 0.99, "b")]
    [InlineData(new double[] { 1, 1, 1, 1 }, 0.4, "b")]
    public void Mismatched_weights_log_an_error_and_still_pick_among_the_weighted_elements(double[] weights, double r, string expected)
    {
        // With two weights, c has none and cannot be chosen: 0.99 * 2 = 1.98 falls in b's span
        // from 1 to 2. With four, b is right whether the surplus weight counts or not, as 0.4 * 4
        // = 1.6 and 0.4 * 3 = 1.2 both fall there.
        var picked = ExtensionMethods.Pick(s_three, weights, 3, weights.Length, ExtensionMethods.NoArrayElementError, r);

        Assert.Equal(expected, picked);
        Assert.Equal(1, CountLogged(LogLevel.Error, ExtensionMethods.WeightCountError));
    }

    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(-1234, "-1,234")]
    public void Currency_groups_thousands_without_decimals(int value, string expected)
    {
        // Separators follow the current culture, so it is pinned for the call and restored in the
        // finally block even when the assertion throws.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, value.ConvertToCurrency());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Append_starts_a_builder_with_the_text_and_the_value()
    {
        Assert.Equal("Score: 12", "Score: ".Append(12).ToString());
    }

    // Each row names its wrapper calls, applied inside the test: rows whose results were computed in the table
    // would share an ID whenever two of them produce the same text, and the runner would drop all but one.
    [Theory]
    [InlineData("x", "bold", "<b>x</b>")]
    [InlineData("x", "bold bold", "<b>x</b>")]
    [InlineData("x", "italic italic", "<i>x</i>")]
    [InlineData("x", "size:30", "<size=30>x</size>")]
    [InlineData("x", "size:30 size:12", "<size=30>x</size>")]
    [InlineData("x", "color:red", "<color=#FF0000>x</color>")]
    [InlineData("x", "color:0.5/0.2/0.999/0", "<color=#7F33FE>x</color>")]
    [InlineData("x", "color:2/-1/1", "<color=#FF00FF>x</color>")]
    [InlineData("x", "color:red color:blue", "<color=#FF0000>x</color>")]
    [InlineData("5", "color:yellow size:40", "<size=40><color=#FFFF00>5</color></size>")]
    [InlineData("<b>x</b>", "italic bold", "<i><b>x</b></i>")]
    public void Rich_text_wrappers_wrap_once(string text, string calls, string expected)
    {
        // Calls apply left to right, so a later wrapper ends up outermost, and a repeated kind
        // leaves the text as it was: size:30 then size:12 keeps 30. Colour channels are clamped
        // and then truncated, not rounded: 0.5 * 255 = 127.5 becomes 7F. Alpha is not written.
        foreach (var call in calls.Split(' '))
        {
            var (name, arg) = call.IndexOf(':') is var at and >= 0 ? (call[..at], call[(at + 1)..]) : (call, "");
            text = name switch
            {
                "bold" => text.Bold(),
                "italic" => text.Italic(),
                "size" => text.Size(int.Parse(arg, CultureInfo.InvariantCulture)),
                "color" => text.Color(ParseColor(arg)),
                _ => throw new ArgumentException($"unknown wrapper call '{call}'", nameof(calls)),
            };
        }

        Assert.Equal(expected, text);
    }

    /// <summary>
    /// Takes a known name or slash-separated components, parsed with the invariant culture so that
    /// the point is always the decimal mark. Fewer than three components throws.
    /// </summary>
    private static EngineColor ParseColor(string arg)
    {
        switch (arg)
        {
            case "red":
                return EngineColor.red;
            case "blue":
                return EngineColor.blue;
            case "yellow":
                return EngineColor.yellow;
        }

        var c = arg.Split('/').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return c.Length == 4 ? new EngineColor(c[0], c[1], c[2], c[3]) : new EngineColor(c[0], c[1], c[2]);
    }
}

public sealed class LerpToolsTests
{
    /// <summary>
    /// The whole part of t selects the segment and the fraction blends within it: 1.25 starts at 10
    /// and goes a quarter of the way to 20, giving 12.5. Negative t is held at the first value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1.25f, 12.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 10f)]
    public void A_float_array_interpolates_in_index_space(float t, float expected)
    {
        Assert.Equal(expected, LerpTools.Vector2LerpArray([0f, 10f, 20f], t), 4);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(7f)]
    [InlineData(float.PositiveInfinity)]
    public void Past_the_end_gives_a_value_just_below_the_last(float t)
    {
        var v = LerpTools.Vector2LerpArray([0f, 10f, 20f], t);

        Assert.InRange(v, 19.999f, 20f);
        // InRange accepts its upper limit, so this check is what excludes 20 itself.
        Assert.True(v < 20f);
    }

    [Theory]
    [InlineData(17)]
    [InlineData(1000)]
    public void A_long_array_past_its_end_gives_its_last_value(int n)
    {
        var values = new float[n];
        for (var i = 0; i < n; i++)
        {
            values[i] = i;
        }

        // Each element equals its index, so the expected value is n - 1; for n = 17, t is 22 and
        // the result is about 16.
        Assert.Equal(n - 1, LerpTools.Vector2LerpArray(values, n + 5f), 2);
    }

    [Fact]
    public void Arrays_without_a_segment_give_their_only_value_or_the_default()
    {
        // One element leaves nothing to blend and is returned as is, an empty array gives the
        // type's default, and a NaN position must not spread into the result.
        Assert.Equal(4f, LerpTools.Vector2LerpArray([4f], 3f));
        Assert.Equal(0f, LerpTools.Vector2LerpArray(Array.Empty<float>(), 3f));
        Assert.Equal(Vector3.zero, LerpTools.Vector3LerpArray([], 0.5f));
        Assert.Equal(0f, LerpTools.Vector2LerpArray([0f, 10f], float.NaN));
    }

    [Fact]
    public void Vectors_colours_and_rotations_interpolate_component_wise_or_normalised()
    {
        Assert.Equal(new Vector3(1, 2, 0), LerpTools.Vector3LerpArray([Vector3.zero, new Vector3(2, 4, 0), Vector3.one], 0.5f));
        Assert.Equal(new Vector2(2, 0), LerpTools.Vector2LerpArray([Vector2.zero, new Vector2(2, 0), new Vector2(2, 2)], 1f));

        var c = LerpTools.ColorLerpArray([new EngineColor(0, 0, 0, 0), new EngineColor(1, 1, 0, 1)], 0.25f);
        Assert.Equal((0.25f, 0.25f, 0f, 0.25f), (c.r, c.g, c.b, c.a));

        var q = LerpTools.RotationLerpArray([Quaternion.identity, Quaternion.Euler(0, 90, 0)], 0.5f);
        // Averaging the two quaternions by component would give a squared length of about 0.85, so
        // a result of 1 shows that the rotation is normalised.
        Assert.Equal(1f, Quaternion.Dot(q, q), 4);
        Assert.Equal(45f, q.eulerAngles.y, 2);
    }
}
