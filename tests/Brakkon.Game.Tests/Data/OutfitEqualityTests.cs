/*
 * Guards the value equality of Outfit by changing one property at a time. Properties lists the
 * public writable properties by reflection, each becomes a theory row, and Other supplies a value
 * that differs from the one in Sample. A property added to Outfit is therefore tested without any
 * change here, as long as Other knows its type.
 */
using System.Reflection;
using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game.Tests.Data;

/// <summary>Outfits are values: equal ones share their meshes, and every property tells two apart.</summary>
public sealed class OutfitEqualityTests
{
    /// <summary>
    /// Shared by the tests, which change only copies. No property may be null here, since Other has
    /// no case for null and would throw.
    /// </summary>
    private static readonly Outfit Sample = new()
    {
        Skin = new Color(0.8f, 0.6f, 0.5f), Hair = new Color(0.2f, 0.1f, 0f), Shirt = Color.red, Trousers = Color.blue,
        Shoes = Color.black, Band = Color.white, Accent = Color.green, IsCop = false, HatStyle = Headwear.Cap,
        Cut = HairCut.Mohawk, Extras = OutfitExtras.Glasses, LongSleeves = false, Width = 1.1f, Height = 0.9f, MeshName = "Ana ",
    };

    public static TheoryData<string> Properties()
    {
        var data = new TheoryData<string>();
        // Properties without a setter are left out because the theory has to write to them;
        // init-only ones count as writable.
        foreach (var p in typeof(Outfit).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            data.Add(p.Name);
        }

        return data;
    }

    [Fact]
    public void A_copy_is_equal_and_hashes_alike()
    {
        var copy = Sample with { };
        Assert.NotSame(Sample, copy);
        Assert.Equal(Sample, copy);
        Assert.True(Sample == copy);
        Assert.Equal(Sample.GetHashCode(), copy.GetHashCode());
        Assert.False(Sample.Equals(null));
    }

    [Theory]
    [MemberData(nameof(Properties))]
    public void Changing_any_one_property_makes_another_outfit(string name)
    {
        var property = typeof(Outfit).GetProperty(name)!;
        var copy = Sample with { };
        property.SetValue(copy, Other(property.PropertyType, property.GetValue(Sample)));
        Assert.NotEqual(Sample, copy);
        Assert.True(Sample != copy);
    }

    /// <summary>
    /// Each case must really change the value: alpha 1 becomes 0.5, and 1.1 becomes 1.35. The
    /// exclusive or flips only the Tie flag, so Glasses becomes Glasses with Tie.
    /// </summary>
    private static object Other(Type type, object? value) => value switch
    {
        Color c => new Color(c.r, c.g, c.b, c.a * 0.5f),
        bool b => !b,
        float f => f + 0.25f,
        string s => s + "x",
        Headwear h => h == Headwear.None ? Headwear.Hat : Headwear.None,
        HairCut c => c == HairCut.Bald ? HairCut.Cropped : HairCut.Bald,
        OutfitExtras e => e ^ OutfitExtras.Tie,
        _ => throw new InvalidOperationException($"no other value for a {type.Name}: add one so the new property is checked"),
    };
}
