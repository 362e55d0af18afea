using System.Globalization;
using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Every moving actor of a run: the player's car, police cars and (on foot) the runner and cops. Drives forward at
/// constant speed and turns only through <see cref="Rotate"/>; AI cars dodge with two feelers and chase the player
/// outside their chase cone; cops ram; owns health, the player's health bar and the dying of cars.
/// </summary>
public class VtrCar : Behaviour, IRecyclable, IDrawnEach
{
    // The shared controller and player are plain public fields, so each new host clears them itself.
    static VtrCar() => HostServices.ResetWithEachHost(static () =>
    {
        gameController = null;
        targetPlayer = null;
    });

    public Transform? thisTransform;
    public static VtrGameController? gameController;
    public static Transform? targetPlayer;
    public Vector3 targetPosition;
    public float health = 10f;
    public float healthMax;
    public float hurtDelay = 2f;
    public float hurtDelayCount;
    public Color hurtFlashColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float speed = 10f;
    public float rotateSpeed = 200f;
    public int damage = 1;
    public Transform? hitEffect;
    public Transform? deathEffect;
    public float driftAngle = 50f;
    public float leanAngle = 10f;
    public Transform? chassis;
    public Transform[] wheels = Array.Empty<Transform>();
    private int _frontWheels = 2;
    public int index;
    public float speedVariation = 2f;
    public float chaseAngle;
    public Vector2 chaseAngleRange = new(0f, 30f);
    public bool avoidObstacles = true;
    public float detectAngle = 2f;
    public float detectDistance = 3f;
    public bool IsCop;

    /// <summary>A cop's colour-blind cue (a shape on its light bar), shown while that option is on.</summary>
    public GameObject? accessibleCue;

    /// <summary>Cops removed by death in this host (the run report reads it).</summary>
    public static int CopsDestroyed => HostServices.Current.Get<Tally>().copsDestroyed;

    [NonSerialized] private Transform? _base;
    [NonSerialized] private bool _baseLooked;
    [NonSerialized] private Transform?[]? _wheelObjects;
    [NonSerialized] private AxisPose[]? _wheelPoses;
    [NonSerialized] private AxisPose _bodyPose;
    [NonSerialized] private AxisPose _chassisPose;
    [NonSerialized] private Animator? _animator;
    [NonSerialized] private MeshRenderer? _flashRenderer;
    [NonSerialized] private bool _flashLooked;
    [NonSerialized] private Material? _flashMaterial;
    [NonSerialized] private bool _died;
    [NonSerialized] private CueSwitch _cue;
    [NonSerialized] private string? _lastState;
    [NonSerialized] private bool _deferLooked;
    [NonSerialized] private bool _deferPoses;
    [NonSerialized] private bool _posesPending;
    [NonSerialized] private float _spinPending;
    [NonSerialized] private Transform[]? _wheelsSeen;
    [NonSerialized] private int _wheelCount;

    /// <summary>One past this car's place among the cars whose poses wait for drawing; 0 when it has none.</summary>
    [NonSerialized] private int _drawSlot;

    int IDrawnEach.DrawSlot
    {
        get => _drawSlot;
        set => _drawSlot = value;
    }

    void IDrawnEach.BeforeDraw() => ApplyPoses();

    /// <summary>Feelers see ramming boxes and obstacles; the solid car bodies inside the ramming boxes stay out.</summary>
    private const int FeelerLayers = ~(1 << CarBody.Layer);

    /// <summary>
    /// A police car comes back from the spawner's pool as a new one: every cache and pose of its last life goes.
    /// The wheel list is kept and found again, as its objects are the same.
    /// </summary>
    void IRecyclable.Recycle()
    {
        _base = null;
        _baseLooked = false;
        if (_wheelObjects is not null && _wheelPoses is not null && _wheelObjects.Length == wheels.Length)
        {
            for (var i = 0; i < wheels.Length; i++)
            {
                _wheelObjects[i] = wheels[i] ? wheels[i].Find("WheelObject") : null;
                _wheelPoses[i] = default;
            }
        }
        else
        {
            _wheelObjects = null;
            _wheelPoses = null;
        }

        _bodyPose = default;
        _chassisPose = default;
        _deferLooked = false;
        _posesPending = false; // the parts are put back: what the last life kept must not be shown on them
        _spinPending = 0f;
        _animator = null;
        _flashRenderer = null;
        _flashLooked = false;
        _flashMaterial = null;
        _died = false;
        _cue = default;
        _lastState = null;
    }

    /// <summary>The first entries of <see cref="wheels"/> that also steer; kept within 0 … number of wheels.</summary>
    public int frontWheels
    {
        get => _frontWheels;
        set => _frontWheels = Math.Clamp(value, 0, wheels.Length);
    }

    private bool IsPlayer => IsAlive(gameController) && ReferenceEquals(gameController.playerObject, this);

    protected override void Start()
    {
        thisTransform = transform;
        if (!gameController)
        {
            gameController = FindObjectOfType<VtrGameController>();
        }

        if (!targetPlayer && IsAlive(gameController) && gameController.gameStarted && IsAlive(gameController.playerObject))
        {
            targetPlayer = gameController.playerObject.transform;
        }

        if (!IsPlayer)
        {
            chaseAngle = Random.Range(chaseAngleRange.x, chaseAngleRange.y);
            speed += Random.Range(0f, speedVariation);
        }

        _frontWheels = Math.Clamp(_frontWheels, 0, wheels.Length);
        healthMax = health;
        ChangeHealth(0f);
    }

    protected override void OnEnable()
    {
        _cue.Reset();
        _cue.Refresh(accessibleCue);
    }

    protected override void Update()
    {
        _cue.Refresh(accessibleCue);
        if (gameController && !gameController!.gameStarted)
        {
            return;
        }

        var t = thisTransform ??= transform;
        var dt = Time.deltaTime;
        var rotation = t.rotation;
        var position = t.position + rotation * new Vector3(0f, 0f, speed * dt);
        if (IsAlive(targetPlayer) && health > 0f)
        {
            targetPosition = targetPlayer.position;
        }

        if (IsPlayer)
        {
            t.position = position;
        }
        else
        {
            // The drive and the turn land as one move: the feelers look from where the car has got to, and they
            // never see the car's own boxes wherever those stand.
            var steer = AiSteering(position, rotation, t);
            if (steer == 0f)
            {
                t.position = position;
            }
            else
            {
                t.SetPositionAndRotation(position, Turned(rotation, steer, dt));
            }

            ShowTurn(steer, dt);
        }

        if (hurtDelayCount > 0f && health > 0f)
        {
            hurtDelayCount -= dt;
            if (!_flashLooked)
            {
                _flashRenderer = GetComponentInChildren<MeshRenderer>();
                _flashLooked = true;
            }

            if (IsAlive(_flashRenderer))
            {
                var k = (int)Math.Round(hurtDelayCount * 10f, MidpointRounding.ToEven);
                var glow = k % 2 == 0 ? Color.black : hurtFlashColor;
                // The body's own material stays shared: the flash takes the host's copy of it for each glow.
                _flashMaterial ??= _flashRenderer.sharedMaterial;
                if (_flashMaterial is null)
                {
                    _flashRenderer.material.SetColor(Material.EmissionColorName, glow);
                }
                else
                {
                    _flashRenderer.sharedMaterial = Brakkon.Game.Art.GlowCopies.Of(_flashMaterial, glow);
                }
            }
        }
    }

    private float AiSteering(Vector3 pos, Quaternion rotation, Transform t)
    {
        var forward = rotation * Vector3.forward;
        var side = rotation * Vector3.right * (detectAngle * 0.5f);
        var origin = pos + Vector3.up * 0.2f;
        if (avoidObstacles && FeelerSeesBlocker(origin + side, forward, t))
        {
            return -1f;
        }

        if (avoidObstacles && FeelerSeesBlocker(origin - side, forward, t))
        {
            return 1f;
        }

        var d = targetPosition - pos;
        if (Vector3.Angle(forward, d) > chaseAngle)
        {
            return ChaseAngle(forward, d, Vector3.up);
        }

        return 0f;
    }

    /// <summary>
    /// A feeler reports only its first hit other than this car's own colliders. Cars carry only trigger volumes, so
    /// feelers see triggers too; a pickup in front therefore hides what lies behind it, as any first hit does.
    /// </summary>
    private bool FeelerSeesBlocker(Vector3 origin, Vector3 direction, Transform self)
    {
        if (!Physics.RaycastExcluding(new Ray(origin, direction), self, out var hit, detectDistance, FeelerLayers, QueryTriggerInteraction.Collide))
        {
            return false;
        }

        var go = hit.collider!.gameObject;
        return go.GetComponent<VtrObstacle>() is not null || go.GetComponent<VtrCar>() is not null;
    }

    /// <summary>Side on which a target lies: +1 right, −1 left, 0 straight ahead or behind.</summary>
    public float ChaseAngle(Vector3 forward, Vector3 targetDirection, Vector3 up)
    {
        var s = Vector3.Dot(Vector3.Cross(forward, targetDirection), up);
        return s > 0f ? 1f : s < 0f ? -1f : 0f;
    }

    /// <summary>Steers: −1 … +1, negative turns left. Drift, lean and wheel poses follow the value.</summary>
    public void Rotate(float rotateDirection)
    {
        var dt = Time.deltaTime;
        if (rotateDirection != 0f)
        {
            var t = thisTransform ??= transform;
            t.rotation = Turned(t.rotation, rotateDirection, dt);
        }

        ShowTurn(rotateDirection, dt);
    }

    /// <summary>Turning about world up is adding to the yaw: one multiply instead of a round trip through euler angles.</summary>
    private Quaternion Turned(Quaternion rotation, float rotateDirection, float dt) =>
        Quaternion.AngleAxis(rotateDirection * rotateSpeed * dt, Vector3.up) * rotation;

    /// <summary>Drift, lean, wheel poses and the drive state that go with a steering value.</summary>
    private void ShowTurn(float rotateDirection, float dt)
    {
        var body = Base();
        var deferred = PosesDeferred(body);
        if (rotateDirection == 0f)
        {
            Turn(body, ref _bodyPose, yaw: true, 0f, dt * 5f, deferred);
            Turn(chassis, ref _chassisPose, yaw: false, 0f, dt * 5f, deferred);
            PlayState("Move");
            SpinWheels(0f, dt * 5f, dt * speed * 30f, deferred);
        }
        else
        {
            var target = driftAngle * rotateDirection + MathF.Sin(Time.time * 50f) * hurtDelayCount * 50f;
            Turn(body, ref _bodyPose, yaw: true, target, dt, deferred);
            Turn(chassis, ref _chassisPose, yaw: false, leanAngle * rotateDirection, dt, deferred);
            PlayState("Skid");
            SpinWheels(driftAngle * rotateDirection, dt * 10f, dt * speed * 20f, deferred);
        }

        if (deferred)
        {
            _posesPending = true;
        }
    }

    private static float Interp(float from, float to, float t) => Mathf.LerpAngle(from, to, Mathf.Clamp01(t));

    /// <summary>
    /// A single-axis local pose kept as its angle. The angle is trusted only while the part still holds the rotation
    /// written last, so anything else that turns the part is picked up again from its euler angles.
    /// </summary>
    private struct AxisPose
    {
        public float Angle;
        public Quaternion Written;

        /// <summary><see cref="Angle"/> is the part's angle.</summary>
        public bool Known;

        /// <summary>The part was last given <see cref="Written"/> by this car.</summary>
        public bool Shown;
    }

    /// <summary>Moves a part's angle toward <paramref name="to"/>: at once, or (deferred) only in the kept angle.</summary>
    private static void Turn(Transform? part, ref AxisPose p, bool yaw, float to, float rate, bool deferred)
    {
        if (deferred)
        {
            // The part itself is not touched: thousands of cops would spend the frame waiting on memory.
            if (part is null)
            {
                return;
            }

            if (!p.Known)
            {
                if (!IsAlive(part))
                {
                    return;
                }

                p.Angle = AngleOf(part, yaw);
                p.Known = true;
            }

            p.Angle = Interp(p.Angle, to, rate);
            return;
        }

        if (!IsAlive(part))
        {
            return;
        }

        var from = p.Known && p.Shown && part.localRotation.Equals(p.Written) ? p.Angle : AngleOf(part, yaw);
        p.Angle = Interp(from, to, rate);
        p.Known = true;
        Write(part, ref p, yaw);
    }

    private static float AngleOf(Transform part, bool yaw) => yaw ? part.localEulerAngles.y : part.localEulerAngles.z;

    private static void Write(Transform part, ref AxisPose p, bool yaw)
    {
        var (sin, cos) = MathF.SinCos(p.Angle * (Mathf.Deg2Rad * 0.5f));
        part.localRotation = yaw ? new Quaternion(0f, sin, 0f, cos) : new Quaternion(0f, 0f, sin, cos);
        p.Written = part.localRotation;
        p.Shown = true;
    }

    /// <summary>Gives a part its kept angle, unless something else turned it since: then the next turn starts from there.</summary>
    private static void Show(Transform? part, ref AxisPose p, bool yaw)
    {
        if (!p.Known || !IsAlive(part))
        {
            return;
        }

        if (p.Shown && !part.localRotation.Equals(p.Written))
        {
            p.Known = false;
            p.Shown = false;
            return;
        }

        Write(part, ref p, yaw);
    }

    private void SpinWheels(float frontYaw, float turnFactor, float spinDegrees, bool deferred)
    {
        // The wheel list is looked at again only when it is replaced: a turn then touches no wheel until shown.
        if (!ReferenceEquals(_wheelsSeen, wheels) || _wheelObjects is null)
        {
            _wheelsSeen = wheels;
            _wheelCount = wheels.Length;
            if (_wheelObjects is null || _wheelObjects.Length != _wheelCount)
            {
                _wheelObjects = new Transform?[_wheelCount];
                _wheelPoses = new AxisPose[_wheelCount];
                for (var i = 0; i < _wheelCount; i++)
                {
                    _wheelObjects[i] = wheels[i] ? wheels[i].Find("WheelObject") : null;
                }
            }
        }

        var count = _wheelCount;
        var poses = _wheelPoses!;
        var front = Math.Min(_frontWheels, count);
        if (deferred)
        {
            for (var i = 0; i < front; i++)
            {
                ref var p = ref poses[i];
                if (p.Known)
                {
                    p.Angle = Interp(p.Angle, frontYaw, turnFactor);
                }
                else
                {
                    Turn(wheels[i], ref p, yaw: true, frontYaw, turnFactor, deferred: true);
                }
            }

            // Every wheel spins by the same angle about its own x axis; the sum is one rotation when it is shown.
            _spinPending = (_spinPending + spinDegrees) % 720f;
            return;
        }

        var (sin, cos) = MathF.SinCos(spinDegrees * (Mathf.Deg2Rad * 0.5f));
        var spin = new Quaternion(sin, 0f, 0f, cos);
        for (var i = 0; i < count; i++)
        {
            var w = wheels[i];
            if (!w)
            {
                continue;
            }

            if (i < front)
            {
                Turn(w, ref poses[i], yaw: true, frontYaw, turnFactor, deferred: false);
            }

            var spinner = _wheelObjects[i];
            if (IsAlive(spinner))
            {
                spinner.localRotation *= spin;
            }
        }
    }

    /// <summary>
    /// Whether the drift, lean and wheel poses wait for a drawn frame (or a reader who asks for them through
    /// <see cref="ApplyPoses"/>): so for cars whose moving parts carry no collider, as nothing in play reads them.
    /// </summary>
    private bool PosesDeferred(Transform? body)
    {
        if (!_deferLooked)
        {
            _deferLooked = true;
            _deferPoses = wheels.Length > 0 && !HasCollider(body) && !HasCollider(chassis);
        }

        if (_deferPoses && _drawSlot == 0)
        {
            HostServices.Current.Get<DrawnEach<VtrCar>>().Add(this);
        }

        return _deferPoses;
    }

    private static bool HasCollider(Transform? t)
    {
        if (t is null)
        {
            return false;
        }

        if (t.GetComponent<Collider>() is not null)
        {
            return true;
        }

        var n = t.childCount;
        for (var i = 0; i < n; i++)
        {
            if (HasCollider(t.GetChild(i)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Brings the drift, lean and wheel poses up to date (they may wait for the next drawn frame).</summary>
    public void ApplyPoses()
    {
        if (!_posesPending)
        {
            return;
        }

        _posesPending = false;
        Show(_base, ref _bodyPose, yaw: true);
        Show(chassis, ref _chassisPose, yaw: false);
        var objects = _wheelObjects;
        var poses = _wheelPoses;
        if (objects is null || poses is null)
        {
            return;
        }

        var (sin, cos) = MathF.SinCos(_spinPending * (Mathf.Deg2Rad * 0.5f));
        var spin = new Quaternion(sin, 0f, 0f, cos);
        var spun = _spinPending != 0f;
        _spinPending = 0f;
        var count = Math.Min(wheels.Length, objects.Length);
        var front = Math.Min(_frontWheels, count);
        for (var i = 0; i < count; i++)
        {
            if (i < front)
            {
                Show(wheels[i], ref poses[i], yaw: true);
            }

            var spinner = objects[i];
            if (spun && IsAlive(spinner))
            {
                spinner.localRotation *= spin;
            }
        }
    }

    protected override void OnDisable()
    {
        ApplyPoses();
        if (_drawSlot != 0)
        {
            HostServices.Current.Get<DrawnEach<VtrCar>>().Remove(this);
        }
    }

    private Transform? Base()
    {
        if (!_baseLooked)
        {
            _base = transform.Find("Base");
            _baseLooked = true;
        }

        return _base;
    }

    private void PlayState(string state)
    {
        if (ReferenceEquals(_lastState, state))
        {
            return; // already there; saves a lookup per frame
        }

        _animator ??= GetComponentInChildren<Animator>();
        if (IsAlive(_animator))
        {
            _animator.Play(state);
            _lastState = state;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsCop)
        {
            return;
        }

        var go = other.gameObject;
        if (!go.CompareTag("Player") && !go.CompareTag("Cop"))
        {
            return;
        }

        if (hurtDelayCount > 0f)
        {
            return;
        }

        var car = go.GetComponent<VtrCar>();
        if (car is null || ReferenceEquals(car, this))
        {
            return;
        }

        hurtDelayCount = hurtDelay;
        car.ChangeHealth(-damage);
        if (health - damage > 0f && IsAlive(hitEffect))
        {
            PlayEffect(hitEffect, transform.position, transform.rotation);
        }
    }

    /// <summary>Adds health (negative is damage), never above the maximum; at zero the car dies.</summary>
    public void ChangeHealth(float changeValue)
    {
        var isPlayer = IsPlayer;
        if (isPlayer && changeValue < 0f && Brakkon.Game.GameSetup.Launch.Invulnerable)
        {
            // A measuring aid: long runs keep the player in play; the report says so.
            changeValue = 0f;
        }

        health = Math.Min(health + changeValue, healthMax);
        if (changeValue < 0f && isPlayer)
        {
            var cam = Camera.main;
            var shake = IsAlive(cam) && IsAlive(cam.transform.parent) ? cam.transform.parent.GetComponent<Animation>() : null;
            if (IsAlive(shake))
            {
                shake.Play();
            }
        }

        if (health <= 0f)
        {
            // A destroyed police car counts once for designer missions (CountDeath); classic missions count here once they exist.
            var player = IsAlive(gameController) ? gameController.playerObject : null;
            if (player && !ReferenceEquals(player, this))
            {
                DelayedDie();
            }
            else
            {
                Die();
            }

            if (player && ReferenceEquals(player, this))
            {
                var onFoot = GetComponent<PlayerOnFoot>();
                if (IsAlive(onFoot))
                {
                    if (gameController!.HealthBar)
                    {
                        gameController.HealthBar!.SetActive(false);
                    }

                    onFoot.ActivatePlayerOnFoot();
                }
                else if (!gameController!.SaveMeUsed)
                {
                    // The continue is offered once a run while a video can pay it; otherwise the run ends.
                    if (!gameController.OfferSaveMe())
                    {
                        gameController.RejectedSaveMe();
                    }
                }
                else
                {
                    gameController.gameObject.SendMessage(VtrGameController.SingleGoalMissionInProgress ? "GameOverMissionsFailed" : "GameOver", 1.2f);
                    Log.Info("GameOverFinal");
                }
            }
        }

        // Asked again: the death above may have handed the player over to the runner.
        if (IsPlayer && gameController!.healthCanvas)
        {
            var canvas = gameController.healthCanvas!;
            var full = canvas.Find("Full");
            var fill = IsAlive(full) ? full.GetComponent<Image>() : null;
            if (IsAlive(fill))
            {
                fill.fillAmount = healthMax > 0f ? health / healthMax : 0f;
            }

            var textObject = canvas.Find("Text");
            var text = IsAlive(textObject) ? textObject.GetComponent<Text>() : null;
            if (IsAlive(text) && !Shows(text.text, health))
            {
                text.text = health.ToString(CultureInfo.InvariantCulture);
            }

            var anim = canvas.GetComponent<Animation>();
            if (IsAlive(anim))
            {
                anim.Play();
            }
        }
    }

    /// <summary>Whether <paramref name="shown"/> already reads <paramref name="value"/>: a hit that leaves the health as it was makes no new text.</summary>
    private static bool Shows(string shown, float value)
    {
        Span<char> digits = stackalloc char[32];
        return value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture) && shown.AsSpan().SequenceEqual(digits[..n]);
    }

    /// <summary>Spin-out of an AI car: wheels join the chassis, the car veers away, then dies within 0.8 s.</summary>
    public void DelayedDie()
    {
        if (chassis)
        {
            ApplyPoses();
            foreach (var w in wheels)
            {
                if (w)
                {
                    w.SetParent(chassis, true);
                }
            }

            // Under the chassis the front wheels hold new local rotations: the next turn starts from those.
            if (_wheelPoses is { } poses)
            {
                Array.Clear(poses);
            }
        }

        targetPosition = transform.forward * -10f;
        leanAngle = Random.Range(80, 100);
        driftAngle = Random.Range(100, 150);
        Invoke(nameof(Die), Random.Range(0f, 0.8f));
    }

    public void Die()
    {
        var controller = gameController;
        if (!controller || !controller!.IsPlayerOnFoot)
        {
            if (IsAlive(controller) && ReferenceEquals(controller.playerObject, this))
            {
                controller.IsPlayerOnFoot = true;
            }

            if (IsAlive(deathEffect))
            {
                PlayEffect(deathEffect, transform.position, transform.rotation);
            }

            CountDeath();
            Destroy(gameObject, 0.1f);
            return;
        }

        CountDeath();
        if (controller.SaveMeUsed)
        {
            Destroy(gameObject);
        }
        else
        {
            Log.Info("HI");
            gameObject.SetActive(false);
        }
    }

    private void CountDeath()
    {
        if (IsCop && !_died)
        {
            HostServices.Current.Get<Tally>().copsDestroyed++;
            MissionsManager.CopDestroyed();
            MissionReports.Add(MissionReports.DestroyCops, 1);
        }

        _died = true;
    }

    private void DelayedSaveMePopup()
    {
        if (IsAlive(gameController) && IsAlive(gameController.SaveMePopup))
        {
            gameController.SaveMePopup.SetActive(true);
        }
    }

    private void delayedSlowMo() => Time.timeScale = 0f;

    private sealed class Tally
    {
        public int copsDestroyed;
    }
}
