using BenchmarkDotNet.Attributes;
using Brakkon.Engine;
using KorvatTools;
using static KorvatTools.EventEntryBase;

namespace Brakkon.Bench;

/// <summary>
/// One headless frame with <see cref="Count"/> running sequences and as many event entries, all in a steady state
/// (long waits, timers and loops of every kind). Count 0 is the bare frame to compare with; both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class KorvatToolsBench : IDisposable
{
    private static readonly Func<bool> s_never = static () => false;

    private GameHost _host = null!;
    private int _calls;

    [Params(0, 100)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { EchoLog = false });
        Action count = () => _calls++;
        Action<float> progress = _ => _calls++;
        Func<bool> everyOtherFrame = () => (Time.frameCount & 1) == 0;
        for (var i = 0; i < Count; i++)
        {
            var sequence = SequenceBuilder.Sequence();
            _ = (i % 4) switch
            {
                0 => sequence.Timer(1e9f, progress, SequenceBuilder.TimerIterationMode.DeltaUnscaled),
                1 => sequence.Append(count).WaitUntil(s_never),
                2 => sequence.WaitForSeconds(1e9f),
                _ => sequence.WaitForFrames(int.MaxValue),
            };
            sequence.Append(count).Run();

            EventManagerTools.StartEvent((i % 4) switch
            {
                0 => new InfiniteLoop_DeltaTimeEventEntry { killSwitchPredicate = s_never, methodToCall = count },
                1 => new InfiniteLoop_ThresholdEventEntry { killSwitchPredicate = s_never, methodToCall = count, waitForSeconds = 0.05f },
                2 => new InfiniteLoop_PredicateEventEntry { killSwitchPredicate = s_never, waitEvery = everyOtherFrame, onFinishCall = count },
                _ => new Timer_DeltaTimeEventEntry { duration = 1e9f, methodToCall = progress },
            });
        }

        // Past the first frames, where the drivers start and lists settle.
        _host.StepFrames(10);
    }

    [Benchmark]
    public void Frame() => _host.RunFrame(1f / 60f);

    // The runner calls this once after the last iteration; disposing the host retires the scene.
    [GlobalCleanup]
    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }
}
