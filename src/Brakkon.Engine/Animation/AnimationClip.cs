namespace Brakkon.Engine;

/// <summary>The properties an <see cref="AnimationClip"/> can key, one channel each.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}

/// <summary>
/// Something whose colour clips can animate (a renderer's tint, a UI graphic). Components that implement it
/// are found on the animated object by <see cref="AnimationClip.ColorTargetResolver"/>.
/// </summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>
/// Keyframed curves for objects under a root: each curve drives one <see cref="AnimatedProperty"/> of the object
/// at a relative path ("" the root itself, "Body/Wheel" a descendant). Channels a clip does not key are left as
/// they are, so a clip keying only localPosition.y leaves x and z alone. Euler curves set the whole rotation:
/// an unkeyed axis takes the angle the current rotation reads back as, which may be an equivalent triple, so
/// key all three axes when a rotation is not about a single axis.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private const int ChannelCount = 13;

    private sealed class Binding(string path)
    {
        public readonly string Path = path;
        public readonly AnimationCurve?[] Channels = new AnimationCurve?[ChannelCount];
    }

    private readonly List<Binding> _bindings = new();
    private float _length;

    /// <summary>Rises with every change of the curves, so a held pose knows it is out of date.</summary>
    private int _version;

    public AnimationClip()
    {
    }

    public AnimationClip(string name)
    {
        this.name = name;
    }

    /// <summary>
    /// Finds what a colour curve drives on an animated object. The default takes the first component that
    /// implements <see cref="IColorTarget"/>; rendering code may replace it (for example to reach a material).
    /// </summary>
    public static Func<GameObject, IColorTarget?> ColorTargetResolver { get; set; } = DefaultColorTarget;

    private static IColorTarget? DefaultColorTarget(GameObject go) => go.GetComponent<IColorTarget>();

    /// <summary>How time past the end maps into the clip; Default plays as the player decides (Once if nobody does).</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>Seconds: the time of the latest key of any curve.</summary>
    public float length => _length;

    public bool empty => _bindings.Count == 0;

    /// <summary>Sets (or with null removes) the curve for one property of the object at <paramref name="relativePath"/>.</summary>
    public void SetCurve(string relativePath, AnimatedProperty property, AnimationCurve? curve)
    {
        relativePath ??= "";
        var binding = Find(relativePath);
        if (binding is null)
        {
            if (curve is null)
            {
                return;
            }

            binding = new Binding(relativePath);
            _bindings.Add(binding);
        }

        binding.Channels[(int)property] = curve;
        _version++;
        UpdateLength();
    }

    /// <summary>
    /// Sets a curve by property name: "localPosition.x", "localEulerAngles.y" (or "localRotation.y"),
    /// "localScale.z", "color.a" and the like.
    /// </summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve) =>
        SetCurve(relativePath, ParseProperty(propertyName), curve);

    /// <summary>Curves for x, y and z of position, euler angles or scale at once (null entries leave a channel out).</summary>
    public void SetCurves(string relativePath, AnimatedProperty firstOfThree, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
    {
        var first = (int)firstOfThree;
        if (first % 3 != 0 || first > (int)AnimatedProperty.LocalScaleX)
        {
            throw new ArgumentException("pass LocalPositionX, LocalEulerX or LocalScaleX", nameof(firstOfThree));
        }

        SetCurve(relativePath, firstOfThree, x);
        SetCurve(relativePath, firstOfThree + 1, y);
        SetCurve(relativePath, firstOfThree + 2, z);
    }

    public AnimationCurve? GetCurve(string relativePath, AnimatedProperty property) => Find(relativePath ?? "")?.Channels[(int)property];

    public void ClearCurves()
    {
        _bindings.Clear();
        _version++;
        _length = 0f;
    }

    public static AnimatedProperty ParseProperty(string propertyName)
    {
        var dot = propertyName.LastIndexOf('.');
        if (dot > 0 && dot == propertyName.Length - 2)
        {
            var group = propertyName.AsSpan(0, dot);
            var axis = char.ToLowerInvariant(propertyName[^1]);
            var index = axis switch
            {
                'x' or 'r' => 0,
                'y' or 'g' => 1,
                'z' or 'b' => 2,
                'a' => 3,
                _ => -1,
            };
            if (index >= 0)
            {
                if (index < 3 && group.SequenceEqual("localPosition"))
                {
                    return AnimatedProperty.LocalPositionX + index;
                }

                if (index < 3 && (group.SequenceEqual("localEulerAngles") || group.SequenceEqual("localRotation")))
                {
                    return AnimatedProperty.LocalEulerX + index;
                }

                if (index < 3 && group.SequenceEqual("localScale"))
                {
                    return AnimatedProperty.LocalScaleX + index;
                }

                if (group.SequenceEqual("color") && (axis is 'r' or 'g' or 'b' or 'a'))
                {
                    return AnimatedProperty.ColorR + index;
                }
            }
        }

        throw new ArgumentException($"unknown animated property '{propertyName}'", nameof(propertyName));
    }

    private Binding? Find(string path)
    {
        foreach (var b in _bindings)
        {
            if (b.Path == path)
            {
                return b;
            }
        }

        return null;
    }

    private void UpdateLength()
    {
        var length = 0f;
        foreach (var b in _bindings)
        {
            foreach (var c in b.Channels)
            {
                if (c is not null)
                {
                    length = MathF.Max(length, c.EndTime);
                }
            }
        }

        _length = length;
    }

    // --- Sampling --------------------------------------------------------------------------------------

    /// <summary>Poses <paramref name="root"/> and its descendants at <paramref name="time"/>, wrapped by the clip's wrapMode.</summary>
    public void SampleAt(GameObject root, float time) => Sample(root, WrapTime(time, wrapMode));

    /// <summary>Maps a play time into the clip: Once, ClampForever and Default clamp; Loop and PingPong repeat.</summary>
    public float WrapTime(float time, WrapMode mode)
    {
        if (_length <= 0f)
        {
            return 0f;
        }

        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, _length),
            WrapMode.PingPong => Mathf.PingPong(time, _length),
            _ => Mathf.Clamp(time, 0f, _length),
        };
    }

    /// <summary>Poses at a clip time already inside 0..length. Allocates nothing.</summary>
    internal void Sample(GameObject root, float clipTime)
    {
        if (root is null || root.IsDestroyed)
        {
            return;
        }

        var rootTransform = root.transform;
        for (var i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            var t = b.Path.Length == 0 ? rootTransform : rootTransform.Find(b.Path);
            if (t is null)
            {
                continue;
            }

            var c = b.Channels;
            if (c[0] is not null || c[1] is not null || c[2] is not null)
            {
                t.localPosition = Apply(t.localPosition, c, 0, clipTime);
            }

            if (c[3] is not null || c[4] is not null || c[5] is not null)
            {
                var euler = c[3] is not null && c[4] is not null && c[5] is not null ? Vector3.zero : t.localEulerAngles;
                t.localEulerAngles = Apply(euler, c, 3, clipTime);
            }

            if (c[6] is not null || c[7] is not null || c[8] is not null)
            {
                t.localScale = Apply(t.localScale, c, 6, clipTime);
            }

            if (c[9] is not null || c[10] is not null || c[11] is not null || c[12] is not null)
            {
                var target = ColorTargetResolver(t.gameObject);
                if (target is not null)
                {
                    var col = target.color;
                    col.r = c[9]?.Evaluate(clipTime) ?? col.r;
                    col.g = c[10]?.Evaluate(clipTime) ?? col.g;
                    col.b = c[11]?.Evaluate(clipTime) ?? col.b;
                    col.a = c[12]?.Evaluate(clipTime) ?? col.a;
                    target.color = col;
                }
            }
        }
    }

    /// <summary>
    /// Samples like <see cref="Sample"/>, except that a pose already written at this same clip time (a clip held at
    /// its end, a paused state) is not written again while none of its targets has moved since: a settled animation
    /// costs a check of its targets' pose versions instead of path look-ups, curve evaluations and fresh moves.
    /// Clips with colour curves are always sampled (a colour change is not seen by the pose versions).
    /// </summary>
    internal void SampleHeld(GameObject root, float clipTime, PoseHold hold)
    {
        if (ReferenceEquals(hold.Clip, this) && ReferenceEquals(hold.Root, root) && hold.Version == _version &&
            hold.Time.Equals(clipTime) && hold.Unmoved())
        {
            return;
        }

        var again = ReferenceEquals(hold.Clip, this) && ReferenceEquals(hold.Root, root) && hold.Version == _version &&
            hold.Time.Equals(clipTime);
        Sample(root, clipTime);
        hold.Clip = this;
        hold.Root = root;
        hold.Version = _version;
        hold.Time = clipTime;
        hold.Count = -1;
        if (again && root is { IsDestroyed: false })
        {
            // The second sample at one time: from now on the pose holds until a target moves.
            Hold(root, hold);
        }
    }

    private void Hold(GameObject root, PoseHold hold)
    {
        if (hold.Targets.Length < _bindings.Count)
        {
            hold.Targets = new Transform?[_bindings.Count];
            hold.Versions = new uint[_bindings.Count];
        }

        var rootTransform = root.transform;
        for (var i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            var c = b.Channels;
            if (c[9] is not null || c[10] is not null || c[11] is not null || c[12] is not null)
            {
                return;
            }

            var t = b.Path.Length == 0 ? rootTransform : rootTransform.Find(b.Path);
            if (t is null)
            {
                return;
            }

            hold.Targets[i] = t;
            hold.Versions[i] = t.PoseVersion;
        }

        hold.Count = _bindings.Count;
    }

    private static Vector3 Apply(Vector3 v, AnimationCurve?[] c, int first, float time)
    {
        v.x = c[first]?.Evaluate(time) ?? v.x;
        v.y = c[first + 1]?.Evaluate(time) ?? v.y;
        v.z = c[first + 2]?.Evaluate(time) ?? v.z;
        return v;
    }
}

/// <summary>What an animation wrote last: the clip, time and targets of a pose that holds while nothing moves them.</summary>
internal sealed class PoseHold
{
    public AnimationClip? Clip;
    public GameObject? Root;
    public int Version;
    public float Time = float.NaN;

    /// <summary>Targets recorded for the held pose, or -1 while the pose is not held.</summary>
    public int Count = -1;
    public Transform?[] Targets = Array.Empty<Transform?>();
    public uint[] Versions = Array.Empty<uint>();

    public bool Unmoved()
    {
        if (Count < 0)
        {
            return false;
        }

        for (var i = 0; i < Count; i++)
        {
            var t = Targets[i]!;
            if (t.IsDestroyed || t.PoseVersion != Versions[i])
            {
                return false;
            }
        }

        return true;
    }
}
