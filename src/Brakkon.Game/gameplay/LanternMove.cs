using Brakkon.Engine;

namespace Vantor;

/// <summary>Swings a decorative element (a lantern) back and forth about its z axis.</summary>
public class LanternMove : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float MoveSpeed = 20f;

    public float MaxAngle = 10f;
    public float MinAngle = -10f;

    /// <summary>The element's own rectangle, when it is a UI element.</summary>
    public RectTransform? LRect;

    public bool IsIncreasing = true;
    public bool IsDecreaseing;

    protected override void Start() => LRect = GetComponent<RectTransform>();

    protected override void Update()
    {
        var t = transform;
        var e = t.eulerAngles;
        var z = e.z > 180f ? e.z - 360f : e.z;
        var step = MoveSpeed * Time.deltaTime;
        if (IsIncreasing)
        {
            z += step;
            t.eulerAngles = new Vector3(e.x, e.y, z);
            if (z >= MaxAngle)
            {
                IsIncreasing = false;
                IsDecreaseing = true;
            }
        }

        if (IsDecreaseing)
        {
            z -= step;
            t.eulerAngles = new Vector3(e.x, e.y, z);
            if (z <= MinAngle)
            {
                IsDecreaseing = false;
                IsIncreasing = true;
            }
        }
    }
}
