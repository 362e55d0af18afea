/*
 * Tests how delayed calls, named messages, coroutines and physics steps follow scaled and real
 * time. xUnit builds a new instance per test, so each test gets its own GameHost and starts with
 * an empty Probe.Journal. A test creates a behaviour, sets Time, schedules work, then moves the
 * clock by hand through Step, StepFrames or RunFrame. Results are read back as text from the
 * static journal or from the Log list in Routines, or as a count from FixedCounter.
 */
using System.Collections;

namespace Brakkon.Engine.Tests.Core;

/// <summary>
/// Time and Probe.Journal are static, so classes in this collection must not run in parallel;
/// another test changing the clock would alter the counts here.
/// </summary>
[Collection("Statics")]
public sealed class TimingTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public TimingTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The label becomes the "p:" prefix of journal entries, which Pings and the Contains asserts
    /// match on.
    /// </summary>
    private static Probe MakeProbe()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        p.label = "p";
        return p;
    }

    private static int Pings() => Probe.Journal.Count(e => e.StartsWith("p:Ping", StringComparison.Ordinal));

    /// <summary>
    /// The delay is 1 s of game time, so real seconds times scale decides: 1.95 * 0.5 = 0.975 is
    /// too early, 2.05 * 0.5 = 1.025 is enough.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.95f, 0)]
    [InlineData(1f, 1.05f, 1)]
    [InlineData(0.5f, 1.95f, 0)]
    [InlineData(0.5f, 2.05f, 1)]
    [InlineData(0f, 30f, 0)]
    public void A_delayed_call_waits_for_scaled_time(float timeScale, float realSeconds, int expected)
    {
        var p = MakeProbe();
        Time.timeScale = timeScale;
        p.Invoke("Ping", 1f);
        _host.Step(realSeconds);
        Assert.Equal(expected, Pings());
    }

    /// <summary>
    /// At half speed 3.5 real seconds are 1.75 game seconds, which reach the due time at 1 but not
    /// the one at 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 3.5f, 3)]
    [InlineData(0.5f, 3.5f, 1)]
    [InlineData(0f, 3.5f, 0)]
    public void A_repeating_call_fires_once_per_period_of_game_time(float timeScale, float realSeconds, int expected)
    {
        var p = MakeProbe();
        Time.timeScale = timeScale;
        p.InvokeRepeating("Ping", 1f, 1f);
        _host.Step(realSeconds);
        Assert.Equal(expected, Pings());
        // Still scheduled in each row, even at scale 0 where nothing has fired.
        Assert.True(p.IsInvoking("Ping"));
    }

    [Fact]
    public void A_repeating_call_does_not_drift_and_fires_at_its_due_times()
    {
        var p = MakeProbe();
        p.InvokeRepeating("Ping", 0.5f, 1f);
        _host.Step(3f);
        // Due times are 0.5 plus whole periods; the next one, 3.5, lies beyond the 3 s stepped.
        // Comparing the whole sequence also catches extra or reordered calls.
        Assert.Equal(new[] { "p:Ping@0.50", "p:Ping@1.50", "p:Ping@2.50" }, Probe.Journal.Where(e => e.Contains("Ping")));
    }

    [Fact]
    public void Cancel_by_name_stops_only_that_operation()
    {
        var p = MakeProbe();
        p.InvokeRepeating("Ping", 0.1f, 0.1f);
        // Due far beyond the 1 s step, so it is still pending when the CancelInvoke without a name
        // has to clear it.
        p.Invoke("Start", 10f);
        p.CancelInvoke("Ping");
        Assert.False(p.IsInvoking("Ping"));
        Assert.True(p.IsInvoking("Start"));
        _host.Step(1f);
        Assert.Equal(0, Pings());
        p.CancelInvoke();
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void Calls_on_a_destroyed_behaviour_are_dropped()
    {
        var p = MakeProbe();
        p.InvokeRepeating("Ping", 0.1f, 0.1f);
        // Destroyed before the first due time of 0.1 s, so even one ping means the schedule
        // outlived its object.
        EngineObject.Destroy(p.gameObject);
        _host.Step(1f);
        Assert.Equal(0, Pings());
    }

    /// <summary>
    /// Truncation goes toward zero: -2.9 gives -2, where rounding down would give -3. Ping is
    /// stamped 0.00 because no frame has run yet.
    /// </summary>
    [Fact]
    public void Named_messages_take_one_float_and_truncate_it_for_int_operations()
    {
        var p = MakeProbe();
        p.gameObject.SendMessage("Count", 2.9f);
        p.gameObject.SendMessage("Count", -2.9f);
        p.gameObject.SendMessage("Value", 0.25f);
        p.gameObject.SendMessage("Ping");
        Assert.Contains("p:Count(2)", Probe.Journal);
        Assert.Contains("p:Count(-2)", Probe.Journal);
        Assert.Equal(0.25f, p.lastValue);
        Assert.Contains("p:Ping@0.00", Probe.Journal);
    }

    [Fact]
    public void An_unknown_operation_is_logged_not_thrown()
    {
        var p = MakeProbe();
        var lines = new List<string>();
        Log.MessageLogged += (_, m) => lines.Add(m);
        p.gameObject.SendMessage("NoSuchThing", 1f);
        p.Invoke("NoSuchThing", 1f);
        // One line per call, with no Step in between, so Invoke reports the unknown name when
        // called and schedules nothing.
        Assert.Equal(2, lines.Count);
        Assert.False(p.IsInvoking());
    }

    /// <summary>
    /// Coroutines that write a line when they resume, with the frame or time where it matters.
    /// Inside this class the name Log means the list, not the engine's static Log.
    /// </summary>
    private sealed class Routines : Behaviour
    {
        public readonly List<string> Log = new();
        public bool Flag;

        public IEnumerator Scaled()
        {
            Log.Add($"scaled start {Time.frameCount}");
            yield return new WaitForSeconds(1f);
            Log.Add($"scaled end {Time.time:0.00}");
        }

        public IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1f);
            Log.Add($"real end {Time.unscaledTime:0.00}");
        }

        public IEnumerator Frames()
        {
            for (var i = 0; i < 3; i++)
            {
                Log.Add($"frame {Time.frameCount}");
                yield return null;
            }
        }

        public IEnumerator Until()
        {
            yield return new WaitUntil(() => Flag);
            Log.Add($"until {Time.frameCount}");
        }

        public IEnumerator Outer()
        {
            Log.Add("outer a");
            // Yielding another enumerator runs it to its end before this one goes on, so "outer b"
            // has to wait for Inner's one-frame pause.
            yield return Inner();
            Log.Add($"outer b {Time.frameCount}");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner");
            yield return null;
        }

        public IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Log.Add($"end of frame {Time.frameCount}");
            // Resumes inside a physics step, which is why the next line expects inFixedTimeStep to
            // read True.
            yield return new WaitForFixedUpdate();
            Log.Add($"after physics step {Time.inFixedTimeStep}");
        }

        protected override void LateUpdate()
        {
            // Limited to two frames so that long runs do not fill the list.
            if (Time.frameCount <= 2)
            {
                Log.Add($"late {Time.frameCount}");
            }
        }
    }

    /// <summary>
    /// The scaled wait needs 1 game second: 1.5 * 0.5 = 0.75 leaves it waiting, 2.1 * 0.5 = 1.05
    /// ends it. The shortest row is 1.5 real seconds, so the real wait must end in all of them.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, true)]
    [InlineData(0.5f, 1.5f, false)]
    [InlineData(0.5f, 2.1f, true)]
    [InlineData(0f, 5f, false)]
    public void A_scaled_wait_follows_the_time_scale_and_a_real_wait_ignores_it(float timeScale, float seconds, bool scaledDone)
    {
        var r = new GameObject("r").AddComponent<Routines>();
        Time.timeScale = timeScale;
        r.StartCoroutine(r.Scaled());
        r.StartCoroutine(r.Real());
        _host.Step(seconds);
        Assert.Equal(scaledDone, r.Log.Any(l => l.StartsWith("scaled end", StringComparison.Ordinal)));
        Assert.Contains(r.Log, l => l.StartsWith("real end", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_once_per_frame()
    {
        var r = new GameObject("r").AddComponent<Routines>();
        _host.StepFrames(1);
        r.StartCoroutine(r.Frames());
        // Already logged before another frame runs, because StartCoroutine itself executes up to
        // the first yield.
        Assert.Equal(new[] { "frame 1" }, r.Log.Where(l => l.StartsWith("frame", StringComparison.Ordinal)));
        // Two of these frames log; the third only lets the loop finish, showing that no fourth
        // entry appears.
        _host.StepFrames(3);
        Assert.Equal(new[] { "frame 1", "frame 2", "frame 3" }, r.Log.Where(l => l.StartsWith("frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void Predicates_nested_routines_and_end_of_frame()
    {
        var r = new GameObject("r").AddComponent<Routines>();
        r.StartCoroutine(r.Until());
        r.StartCoroutine(r.Outer());
        r.StartCoroutine(r.EndOfFrame());
        Assert.Equal(new[] { "outer a", "inner" }, r.Log);
        _host.StepFrames(1);
        // Fixes the order inside a frame: resumed coroutines, then LateUpdate, then end-of-frame
        // waits. Until is absent because Flag is still false.
        Assert.Equal(new[] { "outer a", "inner", "outer b 1", "late 1", "end of frame 1" }, r.Log);
        r.Flag = true;
        _host.StepFrames(2);
        Assert.Contains("until 2", r.Log);
        Assert.Contains("after physics step True", r.Log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_behaviour_does_not()
    {
        var r = new GameObject("r").AddComponent<Routines>();
        var routine = r.StartCoroutine(r.Scaled());
        // Disabled right after starting; the routine must still finish its 1 s wait during the 1.1
        // s step.
        r.enabled = false;
        _host.Step(1.1f);
        Assert.True(routine.IsDone);
        Assert.Contains(r.Log, l => l.StartsWith("scaled end", StringComparison.Ordinal));

        r.enabled = true;
        var second = r.StartCoroutine(r.Scaled());
        r.gameObject.SetActive(false);
        _host.Step(1.1f);
        // IsDone is also true for a routine that was stopped, so the single "scaled end" line,
        // left by the first routine, is what proves the second never finished.
        Assert.True(second.IsDone);
        Assert.Single(r.Log, l => l.StartsWith("scaled end", StringComparison.Ordinal));
    }

    [Fact]
    public void Stop_by_handle_and_by_name()
    {
        var r = new GameObject("r").AddComponent<Routines>();
        var a = r.StartCoroutine(r.Scaled());
        // Started by name so that it can be stopped by name; the other routine is stopped through
        // its handle. The 1.5 s step outlasts both 1 s waits.
        r.StartCoroutine("Real");
        r.StopCoroutine(a);
        r.StopCoroutine("Real");
        _host.Step(1.5f);
        Assert.DoesNotContain(r.Log, l => l.Contains("end", StringComparison.Ordinal));
    }

    [Fact]
    public void The_physics_step_length_is_settable_and_steps_follow_scaled_time()
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        Time.fixedDeltaTime = 0.01f;
        _host.Step(1f);
        // 1 s / 0.01 s is 100 steps, with one step of slack for accumulated rounding. Half speed
        // gives 50, and scale 0 must give exactly none.
        Assert.InRange(counter.Steps, 99, 101);
        counter.Steps = 0;
        Time.timeScale = 0.5f;
        _host.Step(1f);
        Assert.InRange(counter.Steps, 49, 51);
        counter.Steps = 0;
        Time.timeScale = 0f;
        _host.Step(1f);
        Assert.Equal(0, counter.Steps);
    }

    /// <summary>
    /// The counts fit a 0.02 s step. In the last row 0.6 s would need 30 steps but 8 run; the next
    /// frame adds 0.05 s, and with one kept step of 0.02 s that makes 0.07 s, so 3 steps.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 5, 1)] // under the cap: every step runs and the part-step left over carries on
    [InlineData(1f, 1f, 8, 1)] // a 1 s hitch (one third after the delta limit) would need 16 steps
    [InlineData(0.2f, 3f, 8, 3)] // fast motion: 0.6 s of game time in one frame
    public void A_slow_frame_runs_at_most_eight_physics_steps_and_drops_the_debt(
        float frameSeconds, float timeScale, int stepsInSlowFrame, int stepsInNextFrame)
    {
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        _host.StepFrames(1);
        Time.timeScale = timeScale;
        // Discards the steps of the setup frame, so only the slow frame is counted.
        counter.Steps = 0;

        _host.RunFrame(frameSeconds);
        Assert.Equal(stepsInSlowFrame, counter.Steps);

        // Past the cap at most one step of debt is kept, so the next ordinary frame does not spiral.
        counter.Steps = 0;
        _host.RunFrame(1f / 60f);
        Assert.Equal(stepsInNextFrame, counter.Steps);
    }

    /// <summary>
    /// Counts physics steps; tests reset Steps between phases to measure each one separately.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }
}
