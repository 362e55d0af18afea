namespace Brakkon.Engine;

/// <summary>A thing that must stay visible: covers in front of it turn see-through.</summary>
public struct SeeThroughTarget
{
    /// <summary>The middle of the thing, in world space.</summary>
    public Vector3 centre;

    /// <summary>How far around the middle, at the thing's distance, covers fade (a little more than its size).</summary>
    public float radius;

    /// <summary>0 … 1: how far the fade has come in (eased in and out by the caller so nothing pops).</summary>
    public float strength;
}

/// <summary>
/// See-through covers. Renderers marked <see cref="Renderer.fadeWhenCovering"/> turn see-through wherever they stand
/// between the camera and one of up to <see cref="MaxTargets"/> targets: inside a cone from the camera to the target,
/// in front of it, and above the ground (paving around a car never fades). The drawer evaluates the same rule per
/// pixel as <see cref="AlphaAt"/> does here; the edges are soft, so a cover fades gradually as it slides over a target.
/// </summary>
public static class SeeThrough
{
    public const int MaxTargets = 8;

    /// <summary>What is left of a fully faded cover.</summary>
    public const float MinAlpha = 0.3f;

    /// <summary>Covers below this height (paving, kerbs) never fade; fully above <see cref="FullHeight"/>.</summary>
    public const float GroundHeight = 0.15f;

    public const float FullHeight = 0.4f;

    /// <summary>The cone's soft edge starts at this fraction of the radius.</summary>
    public const float InnerRadius = 0.65f;

    /// <summary>
    /// A cover starts to fade this many radii in front of the target's middle (negative: a little behind it, as a
    /// cover touching the target's near side hides it), fully <see cref="FrontRamp"/> radii further forward.
    /// </summary>
    public const float FrontOffset = -0.6f;

    public const float FrontRamp = 0.3f;

    /// <summary>The targets in force, set each frame by the game (empty: nothing fades).</summary>
    public static ReadOnlySpan<SeeThroughTarget> targets => State.Targets.AsSpan(0, State.Count);

    internal static SeeThroughState State => RenderWorld.Current.seeThrough;

    /// <summary>Replaces the targets (extra ones beyond <see cref="MaxTargets"/> are dropped).</summary>
    public static void SetTargets(ReadOnlySpan<SeeThroughTarget> list)
    {
        var s = State;
        s.Count = Math.Min(list.Length, MaxTargets);
        list[..s.Count].CopyTo(s.Targets);
    }

    public static void Clear() => State.Count = 0;

    /// <summary>How opaque a fadeable cover is at <paramref name="point"/> seen from <paramref name="cameraPosition"/>.</summary>
    public static float AlphaAt(Vector3 point, Vector3 cameraPosition) => AlphaAt(point, cameraPosition, targets);

    public static float AlphaAt(Vector3 point, Vector3 cameraPosition, ReadOnlySpan<SeeThroughTarget> list)
    {
        var fade = 0f;
        foreach (ref readonly var t in list)
        {
            fade = MathF.Max(fade, t.strength * Cover(point, cameraPosition, t.centre, t.radius));
        }

        fade *= SmoothStep(GroundHeight, FullHeight, point.y);
        return 1f - (1f - MinAlpha) * fade;
    }

    /// <summary>0 … 1: how much <paramref name="p"/> lies in the cone in front of one target.</summary>
    private static float Cover(Vector3 p, Vector3 cam, Vector3 centre, float radius)
    {
        var l = centre - cam;
        var len = l.magnitude;
        if (len < 1e-4f || radius <= 0f)
        {
            return 0f;
        }

        var dir = l / len;
        var d = p - cam;
        var along = Vector3.Dot(d, dir);
        var front = Math.Clamp((len - FrontOffset * radius - along) / (FrontRamp * radius), 0f, 1f);
        var cone = radius * MathF.Max(along, 0f) / len;
        var perp = (d - dir * along).magnitude;
        var side = 1f - SmoothStep(cone * InnerRadius, cone, perp);
        return front * side;
    }

    /// <summary>As GLSL's smoothstep (0 below <paramref name="a"/>, 1 above <paramref name="b"/>).</summary>
    internal static float SmoothStep(float a, float b, float x)
    {
        if (b <= a)
        {
            return x < a ? 0f : 1f;
        }

        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>One host's see-through targets (kept in its render world, so a new host starts with none).</summary>
internal sealed class SeeThroughState
{
    public readonly SeeThroughTarget[] Targets = new SeeThroughTarget[SeeThrough.MaxTargets];
    public int Count;
}
