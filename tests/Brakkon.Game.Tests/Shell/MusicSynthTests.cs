using Brakkon.Game.Art;

namespace Brakkon.Game.Tests.Shell;

/// <summary>The two music loops as rendered: whole bars long, never clipping, and joining their start without a click.</summary>
public sealed class MusicSynthTests
{
    public static TheoryData<string, float> Themes => new()
    {
        { MusicSynth.MenuThemeName, MusicSynth.MenuTempo },
        { MusicSynth.RunThemeName, MusicSynth.RunTempo },
    };

    private static float[] Render(string name) => name == MusicSynth.MenuThemeName ? MusicSynth.RenderMenu() : MusicSynth.RenderRun();

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_loop_is_its_bars_long_stays_in_range_and_its_seam_is_no_jump(string name, float tempo)
    {
        var s = Render(name);
        Assert.Equal((int)MathF.Round(MusicSynth.LoopSeconds(tempo) * MusicSynth.SampleRate), s.Length);
        Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 1f));
        Assert.InRange(s.Max(MathF.Abs), 0.5f, 0.8f);

        // A note that rings past the end goes on at the start, so the step across the seam is an ordinary one.
        var biggest = 0f;
        for (var i = 1; i < s.Length; i++)
        {
            biggest = MathF.Max(biggest, MathF.Abs(s[i] - s[i - 1]));
        }

        Assert.True(MathF.Abs(s[0] - s[^1]) <= biggest);
        Assert.True(MathF.Abs(s[0] - s[^1]) < 0.2f, $"{name}: the seam jumps by {MathF.Abs(s[0] - s[^1])}");
    }

    [Fact]
    public void The_clips_name_their_theme_and_last_one_loop()
    {
        var menu = MusicSynth.MenuTheme();
        var run = MusicSynth.RunTheme();
        Assert.Equal(MusicSynth.MenuThemeName, menu.name);
        Assert.Equal(MusicSynth.RunThemeName, run.name);
        Assert.Equal(MusicSynth.SampleRate, menu.frequency);
        Assert.Equal(MusicSynth.LoopSeconds(MusicSynth.MenuTempo), menu.length, 2);
    }
}
