/*
 * Measures managed allocation of typical vector, rotation, matrix, color and noise calls. The test
 * runs Work once to warm up, then 1000 times between two readings of the thread's allocation
 * counter, and requires a difference of zero.
 */
namespace Brakkon.Engine.Tests.Math;

/// <summary>Per-frame math must not touch the GC heap (params arrays, boxing, closures would show up here).</summary>
public class AllocationTests
{
    [Fact]
    public void Common_per_frame_operations_allocate_nothing()
    {
        var rng = new SeededRandom(3);
        var sink = 0f;
        // First use may allocate for static setup, so it has to happen before the baseline
        // reading.
        sink += Work(rng);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            sink += Work(rng);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        // Consumes the accumulated result and catches a NaN from any of the passes.
        Assert.False(float.IsNaN(sink));
    }

    /// <summary>
    /// Feeds each result into the returned float, so the calls stay in use.
    /// </summary>
    private static float Work(SeededRandom rng)
    {
        var q = Quaternion.Euler(rng.Range(-80f, 80f), rng.Range(0f, 360f), 0f);
        var look = Quaternion.LookRotation(q * Vector3.forward, Vector3.up);
        var v = Quaternion.Slerp(q, look, 0.5f) * new Vector3(1f, 2f, 3f);
        var m = Matrix4x4.TRS(v, q, Vector3.one) * Matrix4x4.Perspective(60f, 1.7f, 0.1f, 100f);
        var p = m.inverse.MultiplyPoint(v);
        var velocity = Vector3.zero;
        p = Vector3.SmoothDamp(p, Vector3.zero, ref velocity, 0.2f, 10f, 0.016f);
        var e = q.eulerAngles;
        var bounds = new Bounds(Vector3.zero, Vector3.one);
        bounds.IntersectRay(new Ray(p, -p), out var d);
        Color32 c = Color.Lerp(Color.red, Color.blue, rng.Value);
        return p.x + e.y + d + c.r + Mathf.Max(p.x, p.y, p.z) + Mathf.PerlinNoise(p.x, p.y) + rng.Range(0, 10) +
               Vector3.SignedAngle(p, v, Vector3.up);
    }
}
