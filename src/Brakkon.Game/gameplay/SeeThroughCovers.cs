using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Keeps the player readable behind scenery. Scenery renderers (anything drawn that is not a car, runner, cop,
/// pickup, mine, debris or the ground: buildings, trees, palms, lamp posts, obstacles) are marked as covers that
/// may fade; each frame the player, and the cops and pickups near it, are handed to the drawer as see-through
/// targets, eased in and out so no cover pops. When <see cref="measureCoverage"/> is on (a measuring aid, it
/// casts dozens of rays against the scenery), twice a second of a run it also measures how much of the player's
/// car or runner the scenery covers and how much stays hidden after the fading (the run report's figures).
/// </summary>
public sealed class SeeThroughCovers : Behaviour
{
    public VtrGameController? controller;

    /// <summary>Cops and pickups closer than this to the player stay readable too.</summary>
    public float nearRadius = 22f;

    /// <summary>Target radius per unit of the thing's half-diagonal.</summary>
    public float radiusScale = 1.5f;

    /// <summary>Per second: how fast a target's fade comes in and goes out.</summary>
    public float easeRate = 4f;

    /// <summary>Seconds between two scans for new scenery and between two coverage samples.</summary>
    public float scanPeriod = 0.5f;
    public float samplePeriod = 0.5f;

    /// <summary>Points sampled on the player's visible surface for the coverage figures.</summary>
    public int samplePoints = 64;

    /// <summary>Whether the coverage figures are measured (off in play: they cost more than the rest of a frame).</summary>
    public bool measureCoverage;

    // Coverage figures of the current run.
    [NonSerialized] public int sampledFrames;
    [NonSerialized] public int coveredHalfFrames;
    [NonSerialized] public int coveredOver10Frames;
    [NonSerialized] public float coveredMaxShare;
    [NonSerialized] public int hiddenOver10Frames;
    [NonSerialized] public float hiddenMaxShare;

    /// <summary>Covers at least this opaque are drawn solid (the drawer's cut between its two passes).</summary>
    private const float SolidAlpha = 0.995f;

    [NonSerialized] private readonly List<MeshRenderer> _covers = new();
    [NonSerialized] private readonly List<Tracked> _tracked = new(TrackedAhead);
    [NonSerialized] private readonly List<GameObject> _found = new();
    [NonSerialized] private readonly List<float> _hits = new();
    [NonSerialized] private readonly List<Vector3> _points = new();
    [NonSerialized] private readonly SeeThroughTarget[] _targets = new SeeThroughTarget[SeeThrough.MaxTargets];
    // Sized for a map's renderers and a run's cops and pickups, so they do not grow while the first of those appear.
    [NonSerialized] private readonly List<Renderer> _live = new(RenderersAhead);
    [NonSerialized] private readonly HashSet<MeshRenderer> _decided = new(RenderersAhead);
    // Made with the map: the first crowd of cops around the player takes entries, it does not make them.
    [NonSerialized] private readonly Stack<Tracked> _spare = Spares(TrackedAhead);
    [NonSerialized] private readonly List<MeshRenderer> _renderers = new(64);
    [NonSerialized] private int _scannedVersion = -1;
    [NonSerialized] private int _scannedStatic = -1;
    [NonSerialized] private int _decidedAfterSweep;
    [NonSerialized] private float _nextScan;
    [NonSerialized] private float _nextSample;
    [NonSerialized] private bool _wasRunning;

    private const int RenderersAhead = 4096;

    /// <summary>Targets followed at once in a busy run (the player, the cops close by, the pickups near them).</summary>
    private const int TrackedAhead = 32;

    private static Stack<Tracked> Spares(int count)
    {
        var spare = new Stack<Tracked>(count);
        for (var i = 0; i < count; i++)
        {
            spare.Push(new Tracked());
        }

        return spare;
    }

    private sealed class Tracked
    {
        /// <summary>Kept over frames: a pickup, once taken, is played again for a later one and must not be followed there.</summary>
        public KeptRef<GameObject> Go;
        public readonly List<MeshRenderer> Renderers = new(32);
        public Vector3 Centre;
        public Vector3 LocalCentre;
        public float Radius;
        public float MeasuredAt = float.NegativeInfinity;
        public float Strength;
        public bool Wanted;
        public bool IsPlayer;
    }

    private bool Running
    {
        get
        {
            var c = controller;
            return c && c!.gameStarted && !c.isGameOver && c.playerObject;
        }
    }

    protected override void LateUpdate()
    {
        var running = Running;
        if (running && !_wasRunning)
        {
            ResetFigures();
        }

        _wasRunning = running;
        if (running && Time.time >= _nextScan)
        {
            _nextScan = Time.time + scanPeriod;
            MarkCovers();
        }

        UpdateTargets(running);
        if (measureCoverage && running && !controller!.isPaused && !controller.InStartDelay && Time.time >= _nextSample)
        {
            _nextSample = Time.time + samplePeriod;
            Sample();
        }
    }

    protected override void OnDisable() => SeeThrough.Clear();

    public void ResetFigures()
    {
        sampledFrames = coveredHalfFrames = coveredOver10Frames = hiddenOver10Frames = 0;
        coveredMaxShare = hiddenMaxShare = 0f;
    }

    // --- Which renderers are covers ------------------------------------------------------------------------

    /// <summary>Marks scenery that appeared since the last scan; forgets covers that are gone.</summary>
    private void MarkCovers()
    {
        var version = Renderer.liveSetVersion;
        if (version == _scannedVersion)
        {
            return;
        }

        _scannedVersion = version;
        _covers.RemoveAll(static r => !r || !r.fadeWhenCovering);
        // Cops and pickups come and go all run long: the gone ones leave the set once it has doubled since the last
        // sweep, so it never grows without bound and the sweep's cost is spread over the scans that filled it.
        if (_decided.Count > 2 * _decidedAfterSweep + 64)
        {
            _decided.RemoveWhere(static r => !r);
            _decidedAfterSweep = _decided.Count;
        }

        // The static scenery is looked through again only when it changed: most scans find a cop or an effect.
        var staticVersion = Renderer.staticSetVersion;
        var withStatic = staticVersion != _scannedStatic;
        _scannedStatic = staticVersion;
        var ground = controller ? controller!.groundObject : null;
        Renderer.GetLive(_live, withStatic);
        foreach (var live in _live)
        {
            if (live is not MeshRenderer r || !_decided.Add(r))
            {
                continue;
            }

            if (r.fadeWhenCovering || IsScenery(r, ground))
            {
                r.fadeWhenCovering = true;
                _covers.Add(r);
            }
        }

        _live.Clear();
    }

    /// <summary>
    /// Scenery is what stands still on its own: cars, runners and cops (bodies, animators, their tags), debris and
    /// ragdolls, pickups, mines, the boost trail and the ground are the things that must be seen, not see-through.
    /// </summary>
    internal static bool IsScenery(MeshRenderer r, Transform? ground)
    {
        var go = r.gameObject;
        if (r.sharedMesh is null || (ground && go.transform.IsChildOf(ground!)))
        {
            return false;
        }

        if (r.sharedMaterial is { isTransparent: true })
        {
            return false;
        }

        var root = go.transform.root.gameObject;
        if (root.CompareTag("Player") || root.CompareTag("Cop"))
        {
            return false;
        }

        // Animated things are characters and cars (a jumping cop has no body of its own).
        return go.GetComponentInParent<Rigidbody>() is null
            && go.GetComponentInParent<Animator>() is null
            && go.GetComponentInParent<VtrCar>() is null
            && go.GetComponentInParent<VtrItem>() is null
            && go.GetComponentInParent<MineDetecter>() is null
            && go.GetComponentInParent<NitroBoostTrail>() is null
            && go.GetComponentInParent<Camera>() is null;
    }

    // --- Targets -----------------------------------------------------------------------------------------

    private void UpdateTargets(bool running)
    {
        foreach (var t in _tracked)
        {
            t.Wanted = false;
        }

        if (running)
        {
            var player = controller!.playerObject!.gameObject;
            Want(player, true);
            var p = player.transform.position;
            WantNear("Cop", p);
            WantNear("Pickup", p);
        }

        var step = easeRate * Time.unscaledDeltaTime;
        var n = 0;
        for (var i = _tracked.Count - 1; i >= 0; i--)
        {
            var t = _tracked[i];
            var alive = t.Go.target is { } go && go.activeInHierarchy;
            if (alive)
            {
                Follow(t);
            }

            t.Strength = Mathf.MoveTowards(t.Strength, t.Wanted && alive ? 1f : 0f, step);
            if (t.Strength <= 0f && (!t.Wanted || !alive))
            {
                _tracked.RemoveAt(i);
                t.Go = default;
                t.Renderers.Clear();
                _spare.Push(t);
                continue;
            }
        }

        // The player first, then the others, as many as the drawer takes.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var t in _tracked)
            {
                if (n < _targets.Length && t.IsPlayer == (pass == 0))
                {
                    _targets[n++] = new SeeThroughTarget { centre = t.Centre, radius = t.Radius, strength = t.Strength };
                }
            }
        }

        SeeThrough.SetTargets(_targets.AsSpan(0, n));
    }

    private void WantNear(string tag, Vector3 from)
    {
        GameObject.FindGameObjectsWithTag(tag, _found);
        var r2 = nearRadius * nearRadius;
        foreach (var go in _found)
        {
            if ((go.transform.position - from).sqrMagnitude <= r2)
            {
                Want(go, false);
            }
        }

        _found.Clear();
    }

    private void Want(GameObject go, bool isPlayer)
    {
        foreach (var t in _tracked)
        {
            if (ReferenceEquals(t.Go.target, go))
            {
                t.Wanted = true;
                t.IsPlayer = isPlayer;
                return;
            }
        }

        go.GetComponentsInChildren(_renderers);
        if (_renderers.Count == 0)
        {
            return;
        }

        // A new player (the runner taking over from the car) starts as faded in as the last one was, so the covers
        // over the spot where the car stood do not come back for a moment.
        var start = 0f;
        foreach (var t in _tracked)
        {
            if (isPlayer && t.IsPlayer)
            {
                start = MathF.Max(start, t.Strength);
                t.IsPlayer = false;
            }
        }

        // Entries are reused: a run tracks cop after cop near the player.
        var tracked = _spare.Count > 0 ? _spare.Pop() : new Tracked();
        tracked.Go = new KeptRef<GameObject>(go);
        tracked.Renderers.AddRange(_renderers);
        _renderers.Clear();
        tracked.Centre = tracked.LocalCentre = Vector3.zero;
        tracked.Radius = 0f;
        tracked.MeasuredAt = float.NegativeInfinity;
        tracked.Wanted = true;
        tracked.IsPlayer = isPlayer;
        tracked.Strength = isPlayer ? start : 0f;
        _tracked.Add(tracked);
    }

    /// <summary>The target's middle and reach from the world boxes of what it draws (the giant grows, so every frame).</summary>
    /// <summary>
    /// Cars, runners and pickups move as one piece, so their box is measured now and then in their own space and
    /// carried along in between: measuring every renderer's bounds every frame costs more than the fading itself.
    /// </summary>
    private void Follow(Tracked t)
    {
        var root = t.Go.target!.transform;
        if (Time.time - t.MeasuredAt < scanPeriod)
        {
            t.Centre = root.TransformPoint(t.LocalCentre);
            return;
        }

        Measure(t);
        t.LocalCentre = root.InverseTransformPoint(t.Centre);
        t.MeasuredAt = Time.time;
    }

    private void Measure(Tracked t)
    {
        var any = false;
        var box = default(Bounds);
        foreach (var r in t.Renderers)
        {
            if (!r || !r.enabled || !r.gameObject.activeInHierarchy)
            {
                continue;
            }

            if (!any)
            {
                box = r.bounds;
                any = true;
            }
            else
            {
                box.Encapsulate(r.bounds);
            }
        }

        if (any)
        {
            t.Centre = box.center;
            t.Radius = MathF.Max(1f, box.extents.magnitude * radiusScale);
        }
    }

    // --- Coverage figures --------------------------------------------------------------------------------

    /// <summary>
    /// Casts from the camera to points on the player's visible surface: a point is covered when scenery lies in
    /// between, hidden when what lies in between lets less than half of it through after fading.
    /// </summary>
    private void Sample()
    {
        var cam = Camera.main;
        var player = controller!.playerObject;
        if (!cam || !player)
        {
            return;
        }

        var eye = cam!.transform.position;
        Tracked? tracked = null;
        foreach (var t in _tracked)
        {
            if (t.IsPlayer && ReferenceEquals(t.Go.target, player!.gameObject))
            {
                tracked = t;
            }
        }

        if (tracked is null)
        {
            return;
        }

        CollectPoints(tracked.Renderers, eye);
        if (_points.Count == 0)
        {
            return;
        }

        var covered = 0;
        var hidden = 0;
        var targets = SeeThrough.targets;
        foreach (var point in _points)
        {
            var seg = point - eye;
            var ray = new Ray(eye, seg);
            var length = seg.magnitude;
            // The drawer shows only the nearest faded layer over the player: a solid cover in between hides the
            // point, else the nearest faded one lets through what its fade leaves.
            var solid = false;
            var nearest = float.PositiveInfinity;
            var nearestAlpha = 0f;
            var any = false;
            foreach (var r in _covers)
            {
                if (!r || !r.enabled || !r.gameObject.activeInHierarchy)
                {
                    continue;
                }

                if (!r.bounds.IntersectRay(ray, out var enter) || enter > length)
                {
                    continue;
                }

                _hits.Clear();
                MeshRays.Cross(r, eye, point, _hits);
                foreach (var t in _hits)
                {
                    if (t * length > length - 0.05f)
                    {
                        continue;
                    }

                    any = true;
                    var alpha = r.fadeWhenCovering ? SeeThrough.AlphaAt(eye + seg * t, eye, targets) : 1f;
                    if (alpha >= SolidAlpha)
                    {
                        solid = true;
                    }
                    else if (t < nearest)
                    {
                        nearest = t;
                        nearestAlpha = alpha;
                    }
                }
            }

            var through = solid ? 0f : 1f - nearestAlpha;

            covered += any ? 1 : 0;
            hidden += through < 0.5f ? 1 : 0;
        }

        var coveredShare = covered / (float)_points.Count;
        var hiddenShare = hidden / (float)_points.Count;
        sampledFrames++;
        coveredHalfFrames += coveredShare > 0.5f ? 1 : 0;
        coveredOver10Frames += coveredShare > 0.1f ? 1 : 0;
        hiddenOver10Frames += hiddenShare > 0.1f ? 1 : 0;
        coveredMaxShare = MathF.Max(coveredMaxShare, coveredShare);
        hiddenMaxShare = MathF.Max(hiddenMaxShare, hiddenShare);
    }

    /// <summary>Up to <see cref="samplePoints"/> vertices of the player's meshes whose faces look at the camera.</summary>
    private void CollectPoints(List<MeshRenderer> renderers, Vector3 eye)
    {
        _points.Clear();
        var total = 0;
        foreach (var r in renderers)
        {
            if (r && r.enabled && r.sharedMesh is { } m && r.gameObject.activeInHierarchy)
            {
                total += m.vertexCount;
            }
        }

        var stride = Math.Max(1, total / Math.Max(1, samplePoints * 2));
        var k = 0;
        foreach (var r in renderers)
        {
            if (!r || !r.enabled || r.sharedMesh is not { } m || !r.gameObject.activeInHierarchy)
            {
                continue;
            }

            var toWorld = r.transform.localToWorldMatrix;
            var v = m.vertices;
            var n = m.normals;
            for (var i = 0; i < v.Length; i++, k++)
            {
                if (k % stride != 0)
                {
                    continue;
                }

                var p = toWorld.MultiplyPoint3x4(v[i]);
                var normal = n.Length == v.Length ? toWorld.MultiplyVector(n[i]) : Vector3.zero;
                if (Vector3.Dot(normal, p - eye) >= 0f)
                {
                    continue; // faces away: not what the camera sees of the player
                }

                _points.Add(p + normal.normalized * 0.03f);
            }
        }
    }
}
