using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// The look and arming of a laid mine: its lamp blinks, its warning ring breathes, and its fuse (the pickup that
/// starts the blast) comes live after <see cref="armDelay"/>, once the car that dropped it has moved off.
/// </summary>
public class PlacedMine : Behaviour
{
    public GameObject? fuse;
    public MeshRenderer? lamp;
    public Transform? ring;
    public float armDelay = 0.6f;
    public float blinksPerSecond = 2.5f;
    public Color lampGlow = new(1f, 0.1f, 0.05f);

    [NonSerialized] private float _age;
    [NonSerialized] private Vector3 _ringScale;

    protected override void Start()
    {
        if (IsAlive(ring))
        {
            _ringScale = ring.localScale;
        }

        if (fuse)
        {
            Invoke(nameof(Arm), armDelay);
        }
    }

    private void Arm()
    {
        if (IsAlive(fuse))
        {
            fuse.SetActive(true);
        }
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        // Blinks faster once armed, so a live mine reads at a glance.
        var rate = _age < armDelay ? blinksPerSecond * 0.5f : blinksPerSecond;
        var on = (int)(_age * rate * 2f) % 2 == 0;
        if (IsAlive(lamp))
        {
            lamp.material.SetColor(Material.EmissionColorName, on ? lampGlow : Color.black);
        }

        if (IsAlive(ring))
        {
            var k = 1f + 0.08f * MathF.Sin(_age * 6f);
            ring.localScale = new Vector3(_ringScale.x * k, _ringScale.y, _ringScale.z * k);
        }
    }
}
