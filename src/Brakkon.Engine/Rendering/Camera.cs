namespace Brakkon.Engine;

/// <summary>What a camera clears its viewport to before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>There is no sky: drawers treat it as <see cref="SolidColor"/>.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view into the world. Camera space is the world convention seen from the camera: x right, y up, +z forward
/// (left-handed); the transform's scale is ignored.
/// <para>
/// <see cref="projectionMatrix"/> maps camera space to clip space with −w ≤ x, y, z ≤ w: x right, y up, depth −1
/// at the near plane and +1 at the far plane after the divide (an OpenGL-style clip cube, reached without a mirror
/// because camera space already looks along +z). Clip w is the distance along the view direction for perspective
/// and 1 for orthographic cameras. A drawer can hand <c>projectionMatrix * worldToCameraMatrix</c> straight to a
/// GL-style pipeline; front faces then wind clockwise on screen (see <see cref="Mesh"/>).
/// </para>
/// <para>
/// Screen points are pixels with the origin at the bottom-left corner of the screen, y up; viewport points are
/// 0…1 across the camera's <see cref="rect"/>. In both, z is the distance in front of the camera along its forward.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private bool _orthographic;
    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;
    private float _nearClipPlane = 0.3f;
    private float _farClipPlane = 1000f;
    private float _aspect = -1f;
    private Rect _rect = new(0f, 0f, 1f, 1f);
    private float _depth;

    [NonSerialized] private int _paramVersion;
    [NonSerialized] private bool _cacheValid;
    [NonSerialized] private uint _cachePose;
    [NonSerialized] private int _cacheParams;
    [NonSerialized] private int _cacheWidth;
    [NonSerialized] private int _cacheHeight;
    [NonSerialized] private Matrix4x4 _view;
    [NonSerialized] private Matrix4x4 _projection;
    [NonSerialized] private Frustum _frustum;

    /// <summary>Colour the viewport is cleared to (for <see cref="CameraClearFlags.SolidColor"/> and Skybox).</summary>
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 0f);

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    /// <summary>Layers this camera draws: bit n set draws objects on layer n.</summary>
    public int cullingMask = -1;

    public bool orthographic
    {
        get => _orthographic;
        set => SetParam(ref _orthographic, value);
    }

    /// <summary>Half the height of the orthographic view volume in world units.</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set => SetParam(ref _orthographicSize, value);
    }

    /// <summary>Vertical field of view in degrees (perspective), kept within 0.01…179.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => SetParam(ref _fieldOfView, Math.Clamp(value, 0.01f, 179f));
    }

    public float nearClipPlane
    {
        get => _nearClipPlane;
        set => SetParam(ref _nearClipPlane, value);
    }

    public float farClipPlane
    {
        get => _farClipPlane;
        set => SetParam(ref _farClipPlane, value);
    }

    /// <summary>Width over height; follows the pixel viewport until set, and again after <see cref="ResetAspect"/>.</summary>
    public float aspect
    {
        get
        {
            if (_aspect > 0f)
            {
                return _aspect;
            }

            var h = pixelHeight;
            return h > 0f ? pixelWidth / h : 1f;
        }
        set => SetParam(ref _aspect, value > 0f ? value : -1f);
    }

    public void ResetAspect() => SetParam(ref _aspect, -1f);

    /// <summary>Viewport in normalized screen coordinates (0…1, origin bottom-left), clamped to the screen.</summary>
    public Rect rect
    {
        get => _rect;
        set
        {
            var xMin = Mathf.Clamp01(value.xMin);
            var yMin = Mathf.Clamp01(value.yMin);
            var xMax = Mathf.Clamp01(value.xMax);
            var yMax = Mathf.Clamp01(value.yMax);
            _rect = Rect.MinMaxRect(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
            _paramVersion++;
        }
    }

    /// <summary>The viewport in pixels of the current screen.</summary>
    public Rect pixelRect => new(_rect.x * Screen.width, _rect.y * Screen.height, _rect.width * Screen.width, _rect.height * Screen.height);

    public float pixelWidth => _rect.width * Screen.width;

    public float pixelHeight => _rect.height * Screen.height;

    /// <summary>Draw order: cameras with lower depth draw first, so higher ones draw on top.</summary>
    public float depth
    {
        get => _depth;
        set
        {
            if (_depth == value)
            {
                return;
            }

            _depth = value;
            if (isActiveAndEnabled)
            {
                RenderWorld.Current.CameraDepthChanged();
            }
        }
    }

    // --- Statics ----------------------------------------------------------------------------------------

    /// <summary>The first live camera tagged "MainCamera", else the first live camera, else null.</summary>
    public static Camera? main => RenderWorld.Current.MainCamera;

    /// <summary>Live cameras sorted by depth, in a new array (see <see cref="GetAllCameras"/> to avoid allocating).</summary>
    public static Camera[] allCameras => RenderWorld.Current.camerasByDepth.ToArray();

    public static int allCamerasCount => RenderWorld.Current.cameras.Length;

    /// <summary>Copies the live cameras sorted by depth into <paramref name="cameras"/>; returns how many were copied.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        var span = RenderWorld.Current.camerasByDepth;
        var n = Math.Min(span.Length, cameras.Length);
        span[..n].CopyTo(cameras);
        return n;
    }

    // --- Matrices -------------------------------------------------------------------------------------------

    /// <summary>World to camera space: x right, y up, +z forward, in world units (scale ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            EnsureCache();
            return _view;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one);

    /// <summary>Camera space to clip space; see the class notes for the clip range.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            EnsureCache();
            return _projection;
        }
    }

    /// <summary>projectionMatrix × worldToCameraMatrix.</summary>
    public Matrix4x4 worldToClipMatrix
    {
        get
        {
            EnsureCache();
            return _projection * _view;
        }
    }

    /// <summary>The cached frustum planes of the current pose and settings.</summary>
    public Frustum frustum
    {
        get
        {
            EnsureCache();
            return _frustum;
        }
    }

    /// <summary>Writes the six frustum planes (left, right, bottom, top, near, far; normals inwards).</summary>
    public void CalculateFrustumPlanes(Span<Plane> planes)
    {
        EnsureCache();
        _frustum.CopyTo(planes);
    }

    /// <summary>Whether a world box may be seen: false only when it is entirely outside the view volume.</summary>
    public bool IsVisible(Bounds bounds)
    {
        EnsureCache();
        return _frustum.Intersects(bounds);
    }

    /// <summary>Whether this camera draws objects on <paramref name="layer"/> (0…31).</summary>
    public bool DrawsLayer(int layer) => (uint)layer < 32u && (cullingMask & (1 << layer)) != 0;

    // --- Conversions ------------------------------------------------------------------------------------------

    /// <summary>World point to viewport (0…1 over <see cref="rect"/>); z is the distance along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var t = transform;
        var c = Quaternion.Inverse(t.rotation) * (position - t.position);
        var a = aspect;
        if (_orthographic)
        {
            var h = _orthographicSize;
            return new Vector3(0.5f + c.x / (2f * h * a), 0.5f + c.y / (2f * h), c.z);
        }

        var tan = TanHalfFov;
        return new Vector3(0.5f + c.x / (2f * c.z * tan * a), 0.5f + c.y / (2f * c.z * tan), c.z);
    }

    /// <summary>Viewport point (z = distance along forward) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var t = transform;
        var nx = position.x * 2f - 1f;
        var ny = position.y * 2f - 1f;
        var a = aspect;
        Vector3 c;
        if (_orthographic)
        {
            var h = _orthographicSize;
            c = new Vector3(nx * h * a, ny * h, position.z);
        }
        else
        {
            var tan = TanHalfFov;
            c = new Vector3(nx * position.z * tan * a, ny * position.z * tan, position.z);
        }

        return t.position + t.rotation * c;
    }

    /// <summary>World point to screen pixels (origin bottom-left); z is the distance along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>Screen pixels (z = distance along forward) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(
            r.width > 0f ? (position.x - r.x) / r.width : 0f,
            r.height > 0f ? (position.y - r.y) / r.height : 0f,
            position.z);
    }

    /// <summary>
    /// The ray from the near plane through a viewport point (z ignored): from the eye for perspective cameras,
    /// parallel to forward for orthographic ones.
    /// </summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var t = transform;
        var rot = t.rotation;
        var nx = position.x * 2f - 1f;
        var ny = position.y * 2f - 1f;
        var a = aspect;
        var near = _nearClipPlane;
        if (_orthographic)
        {
            var h = _orthographicSize;
            var origin = t.position + rot * new Vector3(nx * h * a, ny * h, near);
            return new Ray(origin, rot * Vector3.forward);
        }

        var tan = TanHalfFov;
        var dir = new Vector3(nx * tan * a, ny * tan, 1f);
        return new Ray(t.position + rot * (dir * near), rot * dir);
    }

    /// <summary>The ray through a screen pixel (z ignored); see <see cref="ViewportPointToRay"/>.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    // --- Internals ----------------------------------------------------------------------------------------------

    private float TanHalfFov => MathF.Tan(_fieldOfView * Mathf.Deg2Rad * 0.5f);

    private void SetParam<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        _paramVersion++;
    }

    private void EnsureCache()
    {
        var t = transform;
        var pose = t.PoseVersion;
        var w = Screen.width;
        var h = Screen.height;
        if (_cacheValid && pose == _cachePose && _paramVersion == _cacheParams && w == _cacheWidth && h == _cacheHeight)
        {
            return;
        }

        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        _view = Matrix4x4.TRS(inv * -t.position, inv, Vector3.one);
        var a = aspect;
        if (_orthographic)
        {
            var s = _orthographicSize;
            _projection = Matrix4x4.Ortho(-s * a, s * a, -s, s, _nearClipPlane, _farClipPlane);
        }
        else
        {
            _projection = Matrix4x4.Perspective(_fieldOfView, a, _nearClipPlane, _farClipPlane);
        }

        _frustum = Frustum.FromMatrix(_projection * _view);
        _cachePose = pose;
        _cacheParams = _paramVersion;
        _cacheWidth = w;
        _cacheHeight = h;
        _cacheValid = true;
    }

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            RenderWorld.Current.SetCamera(this, true);
            base.OnLiveChanged(true);
        }
        else
        {
            base.OnLiveChanged(false);
            RenderWorld.Current.SetCamera(this, false);
        }
    }
}
