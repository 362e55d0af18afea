using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// On a chapter barrier of the missions map: its label fades out as the missions camera comes within
/// <see cref="FadeDistance"/> units of it along z.
/// </summary>
public class BarrierAttributes : Behaviour
{
    public const float FadeDistance = 3f;

    /// <summary>The missions camera the labels fade against; set by the missions map when it exists.</summary>
    public static Transform? missionsCamera;

    /// <summary>The barrier's star threshold (the missions map's star-target component).</summary>
    public Behaviour? totalStarsTarget;

    public CanvasGroup? canvasGroup;

    protected override void Start() => canvasGroup = GetComponentInChildren<CanvasGroup>(includeInactive: true);

    protected override void Update()
    {
        if (!IsAlive(canvasGroup) || !IsAlive(missionsCamera))
        {
            return;
        }

        canvasGroup.alpha = LabelAlpha(missionsCamera.position.z, transform.position.z);
    }

    /// <summary>min(|camera z − barrier z| / 3, 1).</summary>
    public static float LabelAlpha(float cameraZ, float barrierZ) => Math.Min(MathF.Abs(cameraZ - barrierZ) / FadeDistance, 1f);
}
