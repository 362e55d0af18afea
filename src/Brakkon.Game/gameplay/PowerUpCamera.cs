using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Widens the run camera while a power-up runs: a little for a nitrous boost (a sense of speed), a lot as the
/// giant grows (so the giant and what it tramples stay in view). The field of view in force before the first
/// power-up comes back when the last one is over.
/// </summary>
public class PowerUpCamera : Behaviour
{
    public VtrGameController? controller;
    public Camera? view;
    public const float DefaultNitroFovKick = 5f;
    public const float DefaultGiantFovKick = 24f;

    public float nitroFovKick = DefaultNitroFovKick;
    public float giantFovKick = DefaultGiantFovKick;

    [NonSerialized] private float _nitro;
    [NonSerialized] private float _offset;
    [NonSerialized] private float _baseFov;

    protected override void LateUpdate()
    {
        var c = controller;
        if (!view || !IsAlive(c))
        {
            return;
        }

        _nitro = Mathf.MoveTowards(_nitro, c.NOSIsActive && c.gameStarted ? 1f : 0f, Time.deltaTime * 5f);
        var giant = 0f;
        if (IsAlive(c.playerForGiant))
        {
            giant = Mathf.Clamp01((c.playerForGiant.transform.localScale.y - 1f) / (VtrGameController.GiantScale - 1f));
        }

        var offset = nitroFovKick * _nitro + giantFovKick * giant;
        if (offset > 0f && _offset <= 0f)
        {
            _baseFov = view!.fieldOfView;
        }

        if (offset > 0f || _offset > 0f)
        {
            view!.fieldOfView = _baseFov + offset;
        }

        _offset = offset;
    }
}
