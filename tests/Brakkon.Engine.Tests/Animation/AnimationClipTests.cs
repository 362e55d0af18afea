/*
 * Checks clips by posing real objects: Build makes a small car hierarchy and a clip with three
 * curves, SampleAt writes the clip's values at a given time, and the tests read back the
 * transforms and the Tint. No frame is stepped, so the times are exact arguments rather than
 * accumulated ones. The remaining tests cover name parsing, skipped targets and the static colour
 * resolver, which has to be put back after use because it outlives the test that changes it.
 */
namespace Brakkon.Engine.Tests.Animations;

/// <summary>A colour a clip can drive, standing in for a renderer tint.</summary>
public sealed class Tint : Component, IColorTarget
{
    /// <summary>
    /// Starts white, so a channel that no curve drives still reads 1 after sampling.
    /// </summary>
    public Color color { get; set; } = Color.white;
}

/// <summary>
/// Sharing a collection keeps xUnit from running these tests in parallel with others that touch the
/// engine's static state.
/// </summary>
[Collection("Statics")]
public sealed class AnimationClipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own host,
    /// which Dispose tears down.
    /// </summary>
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    /// <summary>A car with a wheel: the body bobs up over 2 s, the wheel turns, the body fades.</summary>
    private static (GameObject Car, Transform Wheel, AnimationClip Clip) Build(WrapMode mode = WrapMode.Default)
    {
        var car = new GameObject("Car");
        var body = GameObject.CreateChild("Body", car.transform);
        var wheel = GameObject.CreateChild("Wheel", body.transform).transform;
        wheel.localPosition = new Vector3(0.5f, 0f, 1f);
        car.AddComponent<Tint>();
        var clip = new AnimationClip("bob") { wrapMode = mode };
        // The empty path means the sampled object itself, so the car root moves and not its Body
        // child.
        clip.SetCurve("", "localPosition.y", AnimationCurve.LinearThrough((0, 0), (1, 2), (2, 4)));
        // Ends at 1 s, a second before the other two curves, so later samples must hold 90
        // degrees.
        clip.SetCurve("Body/Wheel", AnimatedProperty.LocalEulerX, AnimationCurve.LinearThrough((0, 0), (1, 90)));
        clip.SetCurve("", "color.a", AnimationCurve.LinearThrough((0, 1), (2, 0)));
        return (car, wheel, clip);
    }

    [Fact]
    public void Length_is_the_latest_key_of_any_curve()
    {
        var (_, _, clip) = Build();
        Assert.Equal(2f, clip.length);
        clip.SetCurve("", AnimatedProperty.LocalScaleZ, AnimationCurve.Linear(0, 1, 3.5f, 2));
        Assert.Equal(3.5f, clip.length);
        // A null curve removes the binding, so the length falls from 3.5 back to the 2 s of the
        // remaining curves.
        clip.SetCurve("", AnimatedProperty.LocalScaleZ, null);
        Assert.Equal(2f, clip.length);
        clip.ClearCurves();
        Assert.Equal(0f, clip.length);
        Assert.True(clip.empty);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.5f, 1f, 45f, 0.75f)]
    [InlineData(1f, 2f, 90f, 0.5f)]
    [InlineData(2f, 4f, 90f, 0f)]
    public void Sampling_poses_the_root_and_its_paths(float time, float y, float wheelX, float alpha)
    {
        var (car, wheel, clip) = Build();
        // Only y has a curve; the odd x and z show that sampling leaves the undriven axes alone.
        car.transform.localPosition = new Vector3(7f, 0f, -3f);
        clip.SampleAt(car, time);

        Assert.Equal(new Vector3(7f, y, -3f), car.transform.localPosition);
        // Compares by angle between the rotations, which tolerates rounding better than matching
        // quaternion components.
        Assert.True(Quaternion.Angle(Quaternion.Euler(wheelX, 0f, 0f), wheel.localRotation) < 0.05f);
        Assert.Equal(new Vector3(0.5f, 0f, 1f), wheel.localPosition);
        Assert.Equal(alpha, car.GetComponent<Tint>()!.color.a, 4);
        Assert.Equal(1f, car.GetComponent<Tint>()!.color.r);
    }

    /// <summary>
    /// The clip lasts 2 s and y is twice the mapped time. Loop takes 2.5 to 0.5, giving 1; PingPong
    /// runs back from 2 to 1.5, giving 3; a negative time under Once holds the first key.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Default, 3f, 4f)]
    [InlineData(WrapMode.Once, 3f, 4f)]
    [InlineData(WrapMode.ClampForever, 5f, 4f)]
    [InlineData(WrapMode.Loop, 2.5f, 1f)]
    [InlineData(WrapMode.Loop, 4f, 0f)]
    [InlineData(WrapMode.PingPong, 2.5f, 3f)]
    [InlineData(WrapMode.PingPong, 4.5f, 1f)]
    [InlineData(WrapMode.Once, -1f, 0f)]
    public void The_clip_wrap_mode_maps_times_past_the_end(WrapMode mode, float time, float y)
    {
        var (car, _, clip) = Build(mode);
        clip.SampleAt(car, time);
        Assert.Equal(y, car.transform.localPosition.y, 4);
    }

    [Fact]
    public void Missing_paths_and_colour_targets_are_skipped()
    {
        var clip = new AnimationClip();
        clip.SetCurve("Nope/Gone", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", AnimatedProperty.ColorR, AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("", AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0, 1, 1, 3));
        // Has neither the child path nor a colour target. The scale curve was added last, so
        // reaching 2 at half time shows that the two skipped curves do not end the sampling.
        var go = new GameObject("bare");
        clip.SampleAt(go, 0.5f);
        Assert.Equal(new Vector3(2f, 1f, 1f), go.transform.localScale);
    }

    [Fact]
    public void A_replaced_colour_resolver_reaches_other_colour_holders()
    {
        var previous = AnimationClip.ColorTargetResolver;
        // Never attached to the sampled object, so only the replaced resolver can lead the clip to
        // it.
        var holder = new Tint();
        try
        {
            AnimationClip.ColorTargetResolver = _ => holder;
            var clip = new AnimationClip();
            clip.SetCurve("", AnimatedProperty.ColorG, AnimationCurve.Linear(0, 1, 1, 0));
            clip.SampleAt(new GameObject("x"), 0.25f);
            Assert.Equal(0.75f, holder.color.g, 4);
        }
        finally
        {
            AnimationClip.ColorTargetResolver = previous;
        }
    }

    /// <summary>
    /// The localRotation names map to the Euler properties, so such curves hold degrees and not
    /// quaternion components.
    /// </summary>
    [Theory]
    [InlineData("localPosition.x", AnimatedProperty.LocalPositionX)]
    [InlineData("localEulerAngles.z", AnimatedProperty.LocalEulerZ)]
    [InlineData("localRotation.y", AnimatedProperty.LocalEulerY)]
    [InlineData("localScale.y", AnimatedProperty.LocalScaleY)]
    [InlineData("color.r", AnimatedProperty.ColorR)]
    [InlineData("color.a", AnimatedProperty.ColorA)]
    public void Property_names_parse(string name, AnimatedProperty expected)
    {
        Assert.Equal(expected, AnimationClip.ParseProperty(name));
    }

    /// <summary>
    /// Refused are a world-space property, an axis that scale lacks, a vector axis on a colour, and
    /// a name without a component.
    /// </summary>
    [Theory]
    [InlineData("position.x")]
    [InlineData("localScale.w")]
    [InlineData("color.x")]
    [InlineData("localPosition")]
    public void Unknown_property_names_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => AnimationClip.ParseProperty(name));
    }
}
