/*
 * Checks that the siren lamps of cop cars flash in step while frames are drawn and are left alone
 * otherwise. Bar builds a car and returns its two lamps, and Lit tells from the emission colour
 * whether one glows. The flashing test sets the host's Render callback and samples the lamps in
 * it; the other leaves it unset.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game.Tests.Environment;

[Collection("Statics")]
public sealed class SirenLightsTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false, Seed = 3 });

    public void Dispose() => _host.Dispose();

    private static (MeshRenderer Red, MeshRenderer Blue) Bar(Vector3 at)
    {
        var template = CarFactory.Cop(DesignData.Cops()[0], null, null);
        var car = EngineObject.Instantiate(template, at, Quaternion.identity);
        car.GetComponent<Vantor.VtrCar>()!.enabled = false;
        var bar = car.GetComponentInChildren<SirenLights>()!;
        return (bar.red!, bar.blue!);
    }

    private static bool Lit(MeshRenderer lamp) => lamp.sharedMaterial!.GetColor(Material.EmissionColorName) != Color.black;

    [Fact]
    public void Every_drawn_bar_flashes_red_then_blue_on_one_clock_and_a_bar_taken_away_stops()
    {
        var a = Bar(new Vector3(0f, 0f, 0f));
        var b = Bar(new Vector3(20f, 0f, 0f));
        var seen = new List<string>();
        // Red comes before blue for each bar, so "TrueFalse TrueFalse" means both show red.
        _host.Render = () => seen.Add($"{Lit(a.Red)}{Lit(a.Blue)} {Lit(b.Red)}{Lit(b.Blue)}");

        _host.Step(0.2f);   // first quarter second: red
        _host.Step(0.25f);  // second: blue
        EngineObject.Destroy(b.Red.transform.root.gameObject);
        _host.Step(0.25f);  // red again, for the bar left

        Assert.Equal("TrueFalse TrueFalse", seen[0]);
        // The steps add up to 0.7 seconds, so the middle sample falls near 0.35, within the blue
        // quarter.
        Assert.Equal("FalseTrue FalseTrue", seen[seen.Count / 2]);
        Assert.StartsWith("TrueFalse", seen[^1], StringComparison.Ordinal);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void Where_nothing_draws_the_lamps_are_left_as_they_are()
    {
        var (red, blue) = Bar(Vector3.zero);
        var (redLamp, blueLamp) = (red.sharedMaterial, blue.sharedMaterial);

        _host.Step(1f);

        Assert.Same(redLamp, red.sharedMaterial);
        Assert.Same(blueLamp, blue.sharedMaterial);
    }
}
