using BenchmarkDotNet.Attributes;
using Brakkon.Game.Art;

namespace Brakkon.Bench;

/// <summary>What rendering each music loop costs on the frame that first plays it.</summary>
[MemoryDiagnoser]
public class MusicBench
{
    private int _passes;

    [Benchmark]
    public float[] MenuTheme()
    {
        _passes++;
        return MusicSynth.RenderMenu();
    }

    [Benchmark]
    public float[] RunTheme()
    {
        _passes++;
        return MusicSynth.RenderRun();
    }
}
