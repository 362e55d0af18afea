/*
 * Supplies the tolerance comparisons for the math tests. The overloads reduce a pair of values to
 * a difference, distance or angle and pass when it is at most the tolerance.
 */
namespace Brakkon.Engine.Tests.Math;

/// <summary>Tolerance asserts that print both values on failure (the == operators only say true or false).</summary>
internal static class MathAssert
{
    /// <summary>
    /// The bound is inclusive, so tolerance 0 demands equality. NaN fails, since comparisons with
    /// it are false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:R}, got {actual:R} (tolerance {tolerance})");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }

    /// <summary>
    /// Also takes Color arguments through their implicit conversion.
    /// </summary>
    public static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }

    /// <summary>Same rotation (q and -q count as equal), within tolerance degrees.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        var angle = Quaternion.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")} ({angle} degrees apart)");
    }

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
    {
        // The flat index runs down the columns: element 13 is row 13 % 4 = 1, column 13 / 4 = 3.
        // The first element out of tolerance ends the check.
        for (var i = 0; i < 16; i++)
        {
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance, $"element {i % 4},{i / 4}: expected\n{expected.ToString("F5")}got\n{actual.ToString("F5")}");
        }
    }
}
