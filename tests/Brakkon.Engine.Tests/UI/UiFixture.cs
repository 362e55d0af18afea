/*
 * Supplies the shared base for UI tests: a game host, a scripted input source, one canvas and
 * helpers that act through them. A test sets fields on UiInput, and the next stepped frame polls
 * them into the host's InputFrame, so a change has no effect until Step runs. The pointer helpers
 * set the position and button state, then step one frame each. xUnit creates and disposes the
 * fixture around each test, which gives every test its own host.
 */
namespace Brakkon.Engine.Tests.UI;

/// <summary>Pointer, wheel, virtual buttons and axes a test sets directly.</summary>
public sealed class UiInput : IInputSource
{
    public Vector2 Position;
    public bool Down;
    public Vector2 Scroll;
    /// <summary>
    /// NaN means the axis is left alone, which differs from 0, a value that is written to the
    /// frame.
    /// </summary>
    public float Horizontal = float.NaN;
    public float Vertical = float.NaN;
    public readonly HashSet<string> Buttons = new();
    public readonly HashSet<Key> Keys = new();

    /// <summary>
    /// Reports held state, not events: whatever the fields contain is sent again on each poll until
    /// the test changes it.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        foreach (var k in Keys)
        {
            frame.SetKey(k, true);
        }

        frame.SetPointer(Position);
        frame.SetPointerButton(0, Down);
        frame.Scroll = Scroll;
        foreach (var b in Buttons)
        {
            frame.HoldButton(b);
        }

        if (!float.IsNaN(Horizontal))
        {
            frame.SetAxis("Horizontal", Horizontal);
        }

        if (!float.IsNaN(Vertical))
        {
            frame.SetAxis("Vertical", Vertical);
        }
    }
}

/// <summary>A host at 1280×720 with a test input source and one canvas; UI built in code.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly GameHost Host = new(new HostOptions { EchoLog = false });
    protected readonly UiInput In = new();
    protected readonly Canvas Canvas;

    protected UiFixture()
    {
        Host.AddInputSource(In);
        // Fixes the screen centre at (640, 360), the origin from which tests work out their
        // pointer positions.
        Host.SetScreenSize(1280, 720);
        Canvas = UIFactory.CreateCanvas();
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Step(int frames = 1) => Host.StepFrames(frames);

    protected void MoveTo(float x, float y)
    {
        In.Position = new Vector2(x, y);
        Step();
    }

    protected void Press(float x, float y)
    {
        In.Position = new Vector2(x, y);
        In.Down = true;
        Step();
    }

    protected void Release(float x, float y)
    {
        In.Position = new Vector2(x, y);
        In.Down = false;
        Step();
    }

    protected void ClickAt(float x, float y)
    {
        // Takes three frames: the pointer arrives, presses, then releases, so hover is settled
        // before the press.
        MoveTo(x, y);
        Press(x, y);
        Release(x, y);
    }

    protected void HoldButtonFor(string name, int frames = 1)
    {
        In.Buttons.Add(name);
        Step(frames);
        In.Buttons.Remove(name);
        // One more frame without the button lets its release be seen before the test goes on.
        Step();
    }

    /// <summary>A button of <paramref name="size"/> whose centre sits <paramref name="center"/> from the parent's centre, counting clicks.</summary>
    protected static (Button Button, Func<int> Clicks) CountingButton(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var b = UIFactory.CreateButton(name, parent, name);
        var rt = b.GetComponent<RectTransform>()!;
        rt.anchoredPosition = center;
        rt.sizeDelta = size;
        // With no fade, state colours change at once and do not depend on how many frames a test
        // steps.
        b.colors = b.colors with { fadeDuration = 0f };
        // The listener and the returned function capture the same local, so the function reports
        // the live count.
        var clicks = 0;
        b.onClick.AddListener(() => clicks++);
        return (b, () => clicks);
    }
}

/// <summary>
/// Compares each component on its own, with the tolerance included. A NaN makes the comparison
/// false and so fails the assertion.
/// </summary>
internal static class UiAssert
{
    public static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance,
            $"expected {expected}, got {actual}");

    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f) =>
        Assert.True(
            MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance &&
            MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
}
