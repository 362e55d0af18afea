/*
 * Tests the generated sound effects as raw float samples, then the WAV encoding, then their
 * registration as clips. SoundSynth.Sounds drives both the per-effect theory and the bank test, so
 * an effect added to that list is covered without changing this code.
 */
using Brakkon.Desktop.Audio;
using Brakkon.Engine;

namespace Brakkon.Tests;

[Collection("Process")]
public sealed class SoundSynthTests
{
    public static TheoryData<string, bool> Sounds()
    {
        var data = new TheoryData<string, bool>();
        foreach (var (name, loop) in SoundSynth.Sounds)
        {
            data.Add(name, loop);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_effect_is_audible_in_range_and_joins_cleanly(string name, bool loop)
    {
        var s = SoundSynth.Make(name);
        // A fiftieth of the sample rate is 20 ms of sound.
        Assert.True(s.Length > SoundSynth.SampleRate / 50, "too short to hear");
        var peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 1f);
        // Needed besides the peak check, because Max ranks NaN below every number and would pass
        // over a stray one.
        Assert.All(s, v => Assert.False(float.IsNaN(v)));
        if (loop)
        {
            // The wrap from the last sample to the first is no bigger a step than the sound makes anyway.
            var largestStep = 0f;
            for (var i = 1; i < s.Length; i++)
            {
                largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            }

            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 1.01f, $"click at the loop point of {name}");
        }
        else
        {
            // A one-shot sound begins and ends next to silence, so both end samples must be close
            // to zero.
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, $"{name} starts or ends with a click");
        }

        // A second call must give identical samples, so synthesis may not depend on unseeded
        // randomness or leftover state.
        Assert.Equal(s, SoundSynth.Make(name));
    }

    [Fact]
    public void A_wav_image_has_a_riff_header_and_16_bit_samples()
    {
        var bytes = WavFile.Encode([0f, 1f, -1f], 22050, 1);
        // A 44-byte header plus three mono samples of two bytes each.
        Assert.Equal(44 + 6, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(6, BitConverter.ToInt32(bytes, 40));
        // Samples start at byte 44, so 46 holds the second (1 becomes 32767) and 48 the third. The
        // scale is symmetric: -1 gives -32767, not -32768.
        Assert.Equal((short)32767, BitConverter.ToInt16(bytes, 46));
        Assert.Equal((short)-32767, BitConverter.ToInt16(bytes, 48));
    }

    [Fact]
    public void The_bank_registers_every_effect_by_name()
    {
        // The host is created before registration and stays alive until the lookups are done.
        using var host = new GameHost(new HostOptions { EchoLog = false });
        SoundBank.RegisterAll();
        foreach (var (name, _) in SoundSynth.Sounds)
        {
            var clip = Resources.Load<AudioClip>(name);
            Assert.NotNull(clip);
            Assert.Equal(SoundSynth.SampleRate, clip!.frequency);
        }
    }
}
