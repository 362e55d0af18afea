/*
 * Records engine callbacks as text lines of the form label:callback in one static list, so a test
 * can assert which callbacks ran and in what order across several objects. Ping and Count write to
 * the same list, while Value only stores its argument.
 */
namespace Brakkon.Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a single test; a test that compares the whole list has to clear
    /// it first.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string label = "";
    public GameObject? other;
    public Probe? otherProbe;
    public Transform? child;
    public List<GameObject> list = new();
    public int counter;
    /// <summary>
    /// NaN until Value runs, which keeps "not called" distinct from a call with 0.
    /// </summary>
    public float lastValue = float.NaN;

    private void Add(string what) => Journal.Add($"{label}:{what}");

    protected override void Awake() => Add("Awake");

    protected override void OnEnable() => Add("OnEnable");

    protected override void Start() => Add("Start");

    protected override void FixedUpdate() => Add("FixedUpdate");

    protected override void Update() => Add("Update");

    protected override void LateUpdate() => Add("LateUpdate");

    protected override void OnDisable() => Add("OnDisable");

    protected override void OnDestroy() => Add("OnDestroy");

    public void Ping() => Add($"Ping@{Time.time:0.00}");

    public void Count(int n) => Add($"Count({n})");

    public void Value(float v) => lastValue = v;
}
