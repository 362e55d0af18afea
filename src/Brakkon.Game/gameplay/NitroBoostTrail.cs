/*
 * Each frame LateUpdate eases one blend value towards 1 while a boost runs and a player is found,
 * and towards 0 otherwise. That blend scales the flames, the streaks and the spark rate, so they
 * all fade together. While a player is found, the object is moved to its rear using RearOf, then
 * MoveStreaks scrolls the streaks. Start must record the streaks' authored scales before blending
 * overwrites them.
 */
using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Shows a running nitrous boost on the player: exhaust flames and sparks behind a car and speed streaks streaming
/// past car or runner. Fades in and out over a fraction of a second.
/// </summary>
public class NitroBoostTrail : Behaviour
{
    public VtrGameController? controller;
    public GameObject? visual;
    public Transform? flames;
    public Transform[] streaks = Array.Empty<Transform>();
    public ParticleBurst? sparks;
    public float streakSpeed = 34f;
    /// <summary>Streaks stream from this far ahead of the player's back to <see cref="streakSpan"/> behind it.</summary>
    public float streakAhead = 5f;
    public float streakSpan = 9f;
    public float sparksPerSecond = 40f;

    [NonSerialized] private float _blend;
    /// <summary>
    /// Fraction of a spark still owed, kept between frames because Emit gets whole numbers.
    /// </summary>
    [NonSerialized] private float _sparkCarry;
    [NonSerialized] private GameObject? _rearOf;
    [NonSerialized] private float _rear;
    [NonSerialized] private Vector3[]? _streakScale;

    protected override void Start()
    {
        _streakScale = new Vector3[streaks.Length];
        for (var i = 0; i < streaks.Length; i++)
        {
            _streakScale[i] = streaks[i] ? streaks[i].localScale : Vector3.one;
        }

        if (IsAlive(visual))
        {
            visual.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        var c = controller;
        var player = IsAlive(c) && c.NOSIsActive && c.gameStarted ? VtrGameController.FindPlayerObject() : null;
        var dt = Time.deltaTime;
        var was = _blend;
        // At 5 per second a full fade takes 0.2 s; a boost ending midway fades back from the value
        // reached.
        _blend = Mathf.MoveTowards(_blend, player ? 1f : 0f, dt * 5f);
        if (_blend <= 0f)
        {
            // Only the frame on which the fade reaches zero hides the visual; later idle frames
            // return at once.
            if (was > 0f)
            {
                Hide();
            }

            return;
        }

        if (visual && !visual!.activeSelf)
        {
            visual.SetActive(true);
        }

        // During the fade-out player is null, so the effect stays at its last pose and emits no
        // more sparks.
        if (IsAlive(player))
        {
            var t = player.transform;
            transform.SetPositionAndRotation(t.position + t.forward * RearOf(player), t.rotation);
        }

        var inCar = c && !c!.IsPlayerOnFoot;
        if (IsAlive(flames))
        {
            flames.gameObject.SetActive(inCar);
            // The two sines keep the flame length factor between 0.4 and 1.2.
            var flicker = 0.8f + 0.25f * MathF.Sin(Time.time * 53f) + 0.15f * MathF.Sin(Time.time * 31f);
            flames.localScale = new Vector3(_blend, _blend, _blend * flicker);
        }

        MoveStreaks(dt);
        if (inCar && player && IsAlive(sparks))
        {
            // At full blend, 40 sparks per second and 0.02 s frames add 0.8 each: the first emits
            // 0, the second 1 and carries 0.6.
            _sparkCarry += sparksPerSecond * _blend * dt;
            var n = (int)_sparkCarry;
            _sparkCarry -= n;
            sparks.Emit(n);
        }
    }

    private void MoveStreaks(float dt)
    {
        var scales = _streakScale;
        for (var i = 0; i < streaks.Length; i++)
        {
            var s = streaks[i];
            if (!s)
            {
                continue;
            }

            var p = s.localPosition;
            p.z -= streakSpeed * dt;
            if (p.z < -streakSpan)
            {
                // Adding the whole span keeps the overshoot: with 9 behind and 5 ahead, -9.2
                // becomes 4.8.
                p.z += streakSpan + streakAhead;
            }

            s.localPosition = p;
            if (scales is not null && i < scales.Length)
            {
                var k = scales[i];
                s.localScale = new Vector3(k.x * _blend, k.y * _blend, k.z * _blend);
            }
        }
    }

    private void Hide()
    {
        if (IsAlive(visual))
        {
            visual.SetActive(false);
        }

        _sparkCarry = 0f;
    }

    /// <summary>How far behind its origin the player's back is (its box's rear face), looked up once per player.</summary>
    private float RearOf(GameObject player)
    {
        if (!ReferenceEquals(_rearOf, player))
        {
            _rearOf = player;
            var box = player.GetComponent<BoxCollider>();
            // Negative means behind the origin: a box centred at 0 and 4 long gives -2. Without a
            // box, 1 unit behind is used.
            _rear = IsAlive(box) ? box.center.z - box.size.z * 0.5f : -1f;
        }

        return _rear;
    }
}
