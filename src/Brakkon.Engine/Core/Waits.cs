namespace Brakkon.Engine;

/// <summary>Base of the wait descriptors a timed routine can yield. Yielding null (or anything else) waits one frame.</summary>
public abstract class WaitInstruction
{
}

/// <summary>Resumes at the end of the current frame, after the late frame ticks.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction
{
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : WaitInstruction
{
}

/// <summary>Resumes after this many seconds of scaled game time (never while the time scale is 0).</summary>
public sealed class WaitForSeconds : WaitInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resumes after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : WaitInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>A wait tested once per frame; the routine resumes in the first frame where it no longer keeps waiting.</summary>
public abstract class CustomWait : WaitInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resumes once the predicate is true.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    public override bool KeepWaiting => !_predicate();
}

/// <summary>Resumes once the predicate is false.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate;

    public override bool KeepWaiting => _predicate();
}
