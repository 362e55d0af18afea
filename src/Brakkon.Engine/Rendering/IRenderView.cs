namespace Brakkon.Engine;

/// <summary>
/// What a drawing backend reads of one host (<see cref="GameHost.RenderView"/>). The host brings it up to date
/// just before its render hook runs, so the hook only reads. Everything listed is live: enabled on an object
/// active in the hierarchy.
/// </summary>
public interface IRenderView
{
    /// <summary>
    /// Rises whenever the static set changes or a static renderer's pose, mesh or material changes; merged static
    /// geometry needs rebuilding only then.
    /// </summary>
    int staticVersion { get; }

    /// <summary>Renderers on objects marked static (scenery a backend may merge).</summary>
    ReadOnlySpan<Renderer> staticRenderers { get; }

    ReadOnlySpan<Renderer> dynamicRenderers { get; }

    ReadOnlySpan<ParticleBurst> particleBursts { get; }

    /// <summary>Cameras in drawing order (ascending depth; ties keep the order they became live).</summary>
    ReadOnlySpan<Camera> camerasByDepth { get; }

    /// <summary>The material of renderers that have none.</summary>
    Material defaultMaterial { get; }

    /// <summary>The light the scene is lit by (see <see cref="Light.main"/>), or null.</summary>
    Light? mainLight { get; }

    /// <summary>Ambient light and fog as the game last set them through <see cref="RenderSettings"/>.</summary>
    SceneLighting lighting { get; }

    /// <summary>What covers turn see-through in front of this frame (<see cref="SeeThrough"/>).</summary>
    ReadOnlySpan<SeeThroughTarget> seeThroughTargets { get; }
}

/// <summary>The scene-wide lighting a backend applies: ambient light and fog.</summary>
public readonly record struct SceneLighting(
    Color ambientLight,
    float ambientIntensity,
    bool fog,
    Color fogColor,
    FogMode fogMode,
    float fogDensity,
    float fogStartDistance,
    float fogEndDistance);
