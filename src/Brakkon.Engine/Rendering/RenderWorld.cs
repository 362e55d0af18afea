using System.Runtime.InteropServices;

namespace Brakkon.Engine;

/// <summary>
/// What the drawer reads for one host: live renderers split into static scenery and moving objects, cameras,
/// lights, particle bursts and the render settings. Everything here is live (enabled on an object active in the
/// hierarchy); components register themselves as they become live and leave as they stop.
/// <para>
/// Per frame the host calls <see cref="Sync"/> once before its render hook, which reads this as an
/// <see cref="IRenderView"/>. Static renderers can be merged into chunk meshes: <see cref="staticVersion"/> rises
/// whenever the static set or anything a merge bakes in (pose, mesh, material) changes, so merged geometry is
/// rebuilt only then.
/// </para>
/// </summary>
internal sealed class RenderWorld : IRenderView
{
    private readonly SlotList<Renderer> _static = new();
    private readonly SlotList<Renderer> _dynamic = new();
    private readonly SlotList<ParticleBurst> _bursts = new();
    private readonly List<Camera> _cameras = new();
    private Camera[] _camerasByDepth = new Camera[4];
    private bool _camerasSorted;
    private readonly List<Light> _lights = new();
    private Material? _defaultMaterial;
    private readonly List<Action> _beforeDraw = new();

    /// <summary>Room for about twice the renderers and bursts a loaded scene holds (see <see cref="World.LeaveHeadroom"/>).</summary>
    internal void LeaveHeadroom()
    {
        _static.Reserve(World.Headroom(_static.Count));
        _dynamic.Reserve(World.Headroom(_dynamic.Count));
        _bursts.Reserve(World.Headroom(_bursts.Count));
    }

    internal RenderWorld()
    {
    }

    /// <summary>The running host's render world: a new host has a new one, empty with default settings.</summary>
    internal static RenderWorld Current => World.Current.Render;

    /// <summary>Rises whenever the static set changes or a static renderer's pose, mesh or material changes.</summary>
    public int staticVersion { get; private set; }

    /// <summary>Rises whenever a renderer joins or leaves either list (including moves between them).</summary>
    public int membershipVersion { get; private set; }

    public ReadOnlySpan<Renderer> staticRenderers => _static.Span;

    public ReadOnlySpan<Renderer> dynamicRenderers => _dynamic.Span;

    public ReadOnlySpan<ParticleBurst> particleBursts => _bursts.Span;

    /// <summary>Live cameras in the order they became live.</summary>
    public ReadOnlySpan<Camera> cameras => CollectionsMarshal.AsSpan(_cameras);

    /// <summary>Live cameras sorted by <see cref="Camera.depth"/> (drawing order); ties keep the live order.</summary>
    public ReadOnlySpan<Camera> camerasByDepth
    {
        get
        {
            SortCameras();
            return _camerasByDepth.AsSpan(0, _cameras.Count);
        }
    }

    /// <summary>Live lights in the order they became live.</summary>
    public ReadOnlySpan<Light> lights => CollectionsMarshal.AsSpan(_lights);

    public RenderSettingsData settings { get; } = new();

    /// <summary>The sun setting when it is a live directional light, else the first live directional light, else null.</summary>
    public Light? mainLight
    {
        get
        {
            var sun = settings.sun;
            if (sun is not null && sun.isActiveAndEnabled && sun.type == LightType.Directional)
            {
                return sun;
            }

            for (var i = 0; i < _lights.Count; i++)
            {
                if (_lights[i].type == LightType.Directional)
                {
                    return _lights[i];
                }
            }

            return null;
        }
    }

    public SceneLighting lighting
    {
        get
        {
            var s = settings;
            return new SceneLighting(s.ambientLight, s.ambientIntensity, s.fog, s.fogColor, s.fogMode, s.fogDensity, s.fogStartDistance, s.fogEndDistance);
        }
    }

    /// <summary>Covers that turn see-through in front of these targets (<see cref="SeeThrough"/>).</summary>
    internal SeeThroughState seeThrough { get; } = new();

    public ReadOnlySpan<SeeThroughTarget> seeThroughTargets => seeThrough.Targets.AsSpan(0, seeThrough.Count);

    /// <summary>The lit white material primitives get when no colour is asked for (shared by all of them).</summary>
    public Material defaultMaterial => _defaultMaterial ??= new Material { name = "Default-Material" };

    /// <summary>
    /// Runs the <see cref="DrawHooks"/> after a game frame (not under a cover, where the game stands still), then
    /// moves renderers whose owner's <see cref="GameObject.isStatic"/> changed since they registered, and raises
    /// <see cref="staticVersion"/> for changes to static renderers. Call once per frame before reading the lists.
    /// </summary>
    public void Sync(bool gameFrame = true)
    {
        for (var i = 0; gameFrame && i < _beforeDraw.Count; i++)
        {
            try
            {
                _beforeDraw[i]();
            }
            catch (Exception ex)
            {
                World.Current.ReportException(ex);
            }
        }

        // Backwards with swap-removal: the element swapped into i was already visited.
        for (var i = _dynamic.Count - 1; i >= 0; i--)
        {
            var r = _dynamic[i];
            if (r.gameObject.isStatic)
            {
                _dynamic.Remove(r);
                _static.Add(r);
                r.InStaticList = true;
                r.RefreshStaticKey();
                staticVersion++;
                membershipVersion++;
            }
        }

        for (var i = _static.Count - 1; i >= 0; i--)
        {
            var r = _static[i];
            if (!r.gameObject.isStatic)
            {
                _static.Remove(r);
                _dynamic.Add(r);
                r.InStaticList = false;
                staticVersion++;
                membershipVersion++;
            }
            else if (r.RefreshStaticKey())
            {
                staticVersion++;
            }
        }
    }

    internal void AddBeforeDraw(Action hook) => _beforeDraw.Add(hook);

    internal void SetRenderer(Renderer r, bool live)
    {
        if (live)
        {
            r.InStaticList = r.gameObject.isStatic;
            if (r.InStaticList)
            {
                _static.Add(r);
                r.RefreshStaticKey();
                staticVersion++;
            }
            else
            {
                _dynamic.Add(r);
            }
        }
        else
        {
            if (r.InStaticList)
            {
                _static.Remove(r);
                staticVersion++;
            }
            else
            {
                _dynamic.Remove(r);
            }
        }

        membershipVersion++;
    }

    internal void SetBurst(ParticleBurst b, bool live)
    {
        if (live)
        {
            _bursts.Add(b);
        }
        else
        {
            _bursts.Remove(b);
        }
    }

    internal void SetCamera(Camera c, bool live)
    {
        if (live)
        {
            _cameras.Add(c);
        }
        else
        {
            _cameras.Remove(c);
        }

        _camerasSorted = false;
    }

    internal void CameraDepthChanged() => _camerasSorted = false;

    internal void SetLight(Light l, bool live)
    {
        if (live)
        {
            _lights.Add(l);
        }
        else
        {
            _lights.Remove(l);
        }
    }

    /// <summary>The first live camera tagged "MainCamera", else the first live camera.</summary>
    internal Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].CompareTag(Camera.MainCameraTag))
                {
                    return _cameras[i];
                }
            }

            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    private void SortCameras()
    {
        if (_camerasSorted)
        {
            return;
        }

        var n = _cameras.Count;
        if (_camerasByDepth.Length < n)
        {
            _camerasByDepth = new Camera[Math.Max(n, _camerasByDepth.Length * 2)];
        }

        // Insertion sort: stable, allocation-free, and there are only a few cameras.
        for (var i = 0; i < n; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _camerasByDepth[j].depth > c.depth)
            {
                _camerasByDepth[j + 1] = _camerasByDepth[j];
                j--;
            }

            _camerasByDepth[j + 1] = c;
        }

        Array.Clear(_camerasByDepth, n, _camerasByDepth.Length - n);
        _camerasSorted = true;
    }
}

/// <summary>Something that lives in one <see cref="SlotList{T}"/> at a time and remembers its index there.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>Unordered list with O(1) removal (the last element fills the hole) and span access.</summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private T[] _items = new T[16];
    private int _count;

    public int Count => _count;

    public T this[int i] => _items[i];

    public ReadOnlySpan<T> Span => _items.AsSpan(0, _count);

    public void Add(T item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
        }

        item.Slot = _count;
        _items[_count++] = item;
    }

    public void Reserve(int capacity)
    {
        if (_items.Length < capacity)
        {
            Array.Resize(ref _items, capacity);
        }
    }

    public void Remove(T item)
    {
        var i = item.Slot;
        if ((uint)i >= (uint)_count || !ReferenceEquals(_items[i], item))
        {
            return;
        }

        var last = _items[--_count];
        _items[i] = last;
        last.Slot = i;
        _items[_count] = null!;
        item.Slot = -1;
    }
}
