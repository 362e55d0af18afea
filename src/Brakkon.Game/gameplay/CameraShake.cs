using Brakkon.Engine;

namespace Vantor;

/// <summary>Shakes a transform about its rest position while <see cref="shakeDuration"/> lasts.</summary>
public class CameraShake : Behaviour
{
    /// <summary>The transform shaken; the object's own unless set.</summary>
    public Transform? camTransform;

    /// <summary>Seconds of shake left (scaled time); set it to shake.</summary>
    public float shakeDuration;

    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;

    private Vector3 originalPos;

    protected override void Awake()
    {
        if (!camTransform)
        {
            camTransform = transform;
        }
    }

    protected override void OnEnable()
    {
        if (IsAlive(camTransform))
        {
            originalPos = camTransform.localPosition;
        }
    }

    protected override void Update()
    {
        if (!IsAlive(camTransform))
        {
            return;
        }

        if (shakeDuration > 0f && GameSettings.ReducedMotion)
        {
            shakeDuration = 0f; // the player asked for a still camera
        }

        if (shakeDuration > 0f)
        {
            camTransform.localPosition = originalPos + Random.insideUnitSphere * shakeAmount;
            shakeDuration -= Time.deltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform!.localPosition = originalPos;
        }
    }
}
