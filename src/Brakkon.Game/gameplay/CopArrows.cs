using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Vantor;

/// <summary>
/// An arrow at the screen edge for each chasing cop outside the view within <see cref="range"/> units of the
/// player, pointing at it and larger the nearer it is, so a ram never comes from nowhere.
/// </summary>
public sealed class CopArrows : Behaviour
{
    public const float DefaultRange = 60f;

    public Camera? view;
    public RectTransform? layer;
    public float range = DefaultRange;

    /// <summary>Arrow size in canvas units at distance 0 and at <see cref="range"/>.</summary>
    public float nearSize = 64f;
    public float farSize = 28f;

    /// <summary>Distance of an arrow's centre from the screen edge, in canvas units.</summary>
    public float margin = 44f;

    /// <summary>Arrows on the bottom edge stay above the key hints.</summary>
    public float bottomClear = 86f;

    [NonSerialized] private readonly List<Image> _arrows = new();
    [NonSerialized] private readonly List<GameObject> _cops = new();
    [NonSerialized] private Sprite? _sprite;

    /// <summary>Where an arrow for a point of the view goes, or none when it is on screen or too far.</summary>
    public readonly record struct Placement(Vector2 Position, float AngleDegrees, float Size);

    /// <summary>
    /// Places the arrow for a point at <paramref name="viewport"/> (the camera's viewport point: x, y over 0…1,
    /// z the depth) on a screen of <paramref name="screen"/> units, <paramref name="distance"/> from the player.
    /// The arrow sits where the line from the screen centre towards the point leaves the screen, inset by
    /// <paramref name="margin"/>; a point behind the camera points the opposite way, as it would be seen turned round.
    /// </summary>
    public static Placement? Place(Vector3 viewport, Vector2 screen, float distance, float range, float margin, float nearSize, float farSize)
    {
        if (!(distance <= range) || screen.x <= 0f || screen.y <= 0f || !float.IsFinite(viewport.x) || !float.IsFinite(viewport.y))
        {
            return null;
        }

        var behind = viewport.z <= 0f;
        if (!behind && viewport.x is >= 0f and <= 1f && viewport.y is >= 0f and <= 1f)
        {
            return null;
        }

        var dx = (viewport.x - 0.5f) * screen.x;
        var dy = (viewport.y - 0.5f) * screen.y;
        if (behind)
        {
            dx = -dx;
            dy = -dy;
        }

        if (MathF.Abs(dx) < 1e-4f && MathF.Abs(dy) < 1e-4f)
        {
            dy = -1f; // straight behind: the bottom edge
        }

        var halfW = Math.Max(1f, screen.x * 0.5f - margin);
        var halfH = Math.Max(1f, screen.y * 0.5f - margin);
        var t = MathF.Min(MathF.Abs(dx) > 1e-4f ? halfW / MathF.Abs(dx) : float.PositiveInfinity,
            MathF.Abs(dy) > 1e-4f ? halfH / MathF.Abs(dy) : float.PositiveInfinity);
        var position = new Vector2(screen.x * 0.5f + dx * t, screen.y * 0.5f + dy * t);
        var angle = MathF.Atan2(dy, dx) * Mathf.Rad2Deg;
        var k = Mathf.Clamp01(distance / Math.Max(0.001f, range));
        return new Placement(position, angle, nearSize + (farSize - nearSize) * k);
    }

    /// <summary>The arrows showing now (for tests and the report).</summary>
    public int Shown { get; private set; }

    protected override void LateUpdate()
    {
        var run = VtrGameController.instance;
        var player = VtrCar.targetPlayer;
        Shown = 0;
        if (IsAlive(run) && run.gameStarted && !run.isGameOver && !run.isPaused && IsAlive(view) && IsAlive(layer) && IsAlive(player))
        {
            var canvas = layer.GetComponentInParent<Canvas>();
            var scale = canvas is not null ? Math.Max(0.01f, canvas.scaleFactor) : 1f;
            var screen = new Vector2(Screen.width / scale, Screen.height / scale);
            var from = player.position;
            GameObject.FindGameObjectsWithTag("Cop", _cops);
            foreach (var go in _cops)
            {
                var car = go.GetComponent<VtrCar>();
                if (car is null || !car.IsCop || car.health <= 0f || !go.activeInHierarchy)
                {
                    continue;
                }

                var p = go.transform.position;
                var distance = new Vector2(p.x - from.x, p.z - from.z).magnitude;
                if (distance > range)
                {
                    continue; // most cops of a long chase: no projection needed to know they get no arrow
                }

                if (Place(view.WorldToViewportPoint(p), screen, distance, range, margin, nearSize, farSize) is { } place)
                {
                    Show(Shown++, place);
                }
            }
        }

        for (var i = Shown; i < _arrows.Count; i++)
        {
            if (_arrows[i].gameObject.activeSelf)
            {
                _arrows[i].gameObject.SetActive(false);
            }
        }
    }

    /// <summary>Makes <paramref name="count"/> arrows ahead (while a map loads), hidden until cops need them.</summary>
    public void Prepare(int count)
    {
        if (!IsAlive(layer))
        {
            return;
        }

        while (_arrows.Count < count)
        {
            Add().gameObject.SetActive(false);
        }
    }

    private Image Add()
    {
        _sprite ??= ArrowSprite();
        var image = UIFactory.CreateImage("CopArrow" + _arrows.Count, layer!.transform, Color.white);
        image.sprite = _sprite;
        image.raycastTarget = false;
        var rt = image.rectTransform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        _arrows.Add(image);
        return image;
    }

    private void Show(int index, Placement place)
    {
        while (_arrows.Count <= index)
        {
            Add();
        }

        var arrow = _arrows[index];
        if (!arrow.gameObject.activeSelf)
        {
            arrow.gameObject.SetActive(true);
        }

        var r = arrow.rectTransform;
        r.anchoredPosition = new Vector2(place.Position.x, Math.Max(place.Position.y, bottomClear));
        r.sizeDelta = new Vector2(place.Size, place.Size);
        r.transform.localRotation = Quaternion.Euler(0f, 0f, place.AngleDegrees);
    }

    /// <summary>A red triangle pointing right with a white rim, readable over any ground and by shape alone.</summary>
    private static Sprite ArrowSprite()
    {
        const int n = 48;
        var t = new Texture2D(n, n) { name = "CopArrow", wrapMode = TextureWrapMode.Clamp };
        var fill = Palette.Danger;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Triangle with its tip at the right middle and its base on the left edge.
                var u = (x + 0.5f) / n;
                var v = MathF.Abs((y + 0.5f) / n - 0.5f) * 2f;
                var inside = v <= 1f - u;
                var core = v <= 1f - u - 0.16f && u > 0.1f;
                t.SetPixel(x, y, core ? fill : inside ? Color.white : new Color(0f, 0f, 0f, 0f));
            }
        }

        t.Apply();
        return Sprite.Create(t, new Rect(0f, 0f, n, n), name: "CopArrow");
    }
}
