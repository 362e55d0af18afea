using Brakkon.Engine;

namespace Brakkon.Game.Art;

/// <summary>
/// The designer's particle presets of data/particles.json: each preset names the burst settings it tunes (counts,
/// speeds, lifetimes, sizes, colours, gravity, drag, spread, radius); code keeps the shape and what follows from
/// the object the burst sits on.
/// </summary>
public static class ParticlePresets
{
    /// <summary>Sets the fields preset <paramref name="name"/> lists on <paramref name="b"/>; returns it for chaining.</summary>
    public static ParticleBurst Apply(ParticleBurst b, string name)
    {
        var found = false;
        foreach (var (field, entry) in LookData.Particles.GroupEntries(name))
        {
            found = true;
            switch (field)
            {
                case "count": b.count = (int)MathF.Round(entry.Number); break;
                case "minSpeed": b.minSpeed = entry.Number; break;
                case "maxSpeed": b.maxSpeed = entry.Number; break;
                case "minLifetime": b.minLifetime = entry.Number; break;
                case "maxLifetime": b.maxLifetime = entry.Number; break;
                case "minSize": b.minSize = entry.Number; break;
                case "maxSize": b.maxSize = entry.Number; break;
                case "endSizeMultiplier": b.endSizeMultiplier = entry.Number; break;
                case "startColor": b.startColor = entry.Color; break;
                case "endColor": b.endColor = entry.Color; break;
                case "gravityModifier": b.gravityModifier = entry.Number; break;
                case "drag": b.drag = entry.Number; break;
                case "spreadAngle": b.spreadAngle = entry.Number; break;
                case "radius": b.radius = entry.Number; break;
                default: throw new KeyNotFoundException($"{LookData.ParticlesFile}: a burst has no setting '{field}' ({name})");
            }
        }

        if (!found)
        {
            throw new KeyNotFoundException($"{LookData.ParticlesFile} has no preset '{name}'");
        }

        return b;
    }
}
