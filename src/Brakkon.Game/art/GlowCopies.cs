using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// Shared copies of a material that differ from it only in their glow (emission). Lamps and hurt flashes blink
/// between a few glows, so every cop's lamp or body takes the host's copy for that glow instead of a material of its
/// own that each new cop would make again.
/// </summary>
public static class GlowCopies
{
    public static Material Of(Material source, Color emission)
    {
        var table = HostServices.Current.Get<Table>();
        if (!table.TryGetValue((source, emission), out var copy))
        {
            copy = new Material(source);
            copy.SetColor(Material.EmissionColorName, emission);
            table[(source, emission)] = copy;
        }

        return copy;
    }

    private sealed class Table : Dictionary<(Material Source, Color Emission), Material>;
}
