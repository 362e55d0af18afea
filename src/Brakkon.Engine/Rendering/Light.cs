namespace Brakkon.Engine;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>
/// A light source. The drawer lights with the main directional light (<see cref="main"/>) plus the ambient colour;
/// point lights are data for drawers that support them. A directional light shines along its transform's forward.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    /// <summary>Reach of point and spot lights in world units.</summary>
    public float range = 10f;

    /// <summary>Full cone angle of spot lights in degrees.</summary>
    public float spotAngle = 30f;

    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;

    /// <summary>The direction the light travels (the transform's forward).</summary>
    public Vector3 direction => transform.forward;

    /// <summary>The light colour times the intensity, as the drawer applies it.</summary>
    public Color finalColor => new(color.r * intensity, color.g * intensity, color.b * intensity, color.a);

    /// <summary>
    /// The light the scene is lit by: <see cref="RenderSettings.sun"/> when it is set and live, else the first live
    /// directional light, else null.
    /// </summary>
    public static Light? main => RenderWorld.Current.mainLight;

    internal override void OnLiveChanged(bool live)
    {
        if (live)
        {
            RenderWorld.Current.SetLight(this, true);
            base.OnLiveChanged(true);
        }
        else
        {
            base.OnLiveChanged(false);
            RenderWorld.Current.SetLight(this, false);
        }
    }
}

/// <summary>Per-host lighting and fog settings; game code reads and writes them through <see cref="RenderSettings"/>.</summary>
internal sealed class RenderSettingsData
{
    public Color ambientLight = new(0.21f, 0.23f, 0.26f, 1f);
    public float ambientIntensity = 1f;
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public FogMode fogMode = FogMode.ExponentialSquared;
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public Light? sun;
}

/// <summary>The scene's ambient light and fog, for the running host (a new host starts from the defaults).</summary>
public static class RenderSettings
{
    private static RenderSettingsData S => RenderWorld.Current.settings;

    /// <summary>Light every surface receives regardless of direction (added to the directional term).</summary>
    public static Color ambientLight
    {
        get => S.ambientLight;
        set => S.ambientLight = value;
    }

    public static float ambientIntensity
    {
        get => S.ambientIntensity;
        set => S.ambientIntensity = Math.Max(0f, value);
    }

    public static bool fog
    {
        get => S.fog;
        set => S.fog = value;
    }

    public static Color fogColor
    {
        get => S.fogColor;
        set => S.fogColor = value;
    }

    public static FogMode fogMode
    {
        get => S.fogMode;
        set => S.fogMode = value;
    }

    public static float fogDensity
    {
        get => S.fogDensity;
        set => S.fogDensity = Math.Max(0f, value);
    }

    public static float fogStartDistance
    {
        get => S.fogStartDistance;
        set => S.fogStartDistance = value;
    }

    public static float fogEndDistance
    {
        get => S.fogEndDistance;
        set => S.fogEndDistance = value;
    }

    /// <summary>The light <see cref="Light.main"/> prefers; null lets it pick the first live directional light.</summary>
    public static Light? sun
    {
        get => S.sun;
        set => S.sun = value;
    }

    /// <summary>
    /// How much of the fog colour covers a point <paramref name="distance"/> away from the camera (0 none, 1 full),
    /// by the current mode; 0 when fog is off. Drawers without fog shaders can blend with it per object.
    /// </summary>
    public static float FogFactor(float distance)
    {
        var s = S;
        if (!s.fog)
        {
            return 0f;
        }

        switch (s.fogMode)
        {
            case FogMode.Linear:
                var span = s.fogEndDistance - s.fogStartDistance;
                return span <= 0f
                    ? (distance >= s.fogEndDistance ? 1f : 0f)
                    : Mathf.Clamp01((distance - s.fogStartDistance) / span);
            case FogMode.Exponential:
                return 1f - MathF.Exp(-s.fogDensity * Math.Max(0f, distance));
            default:
                var k = s.fogDensity * Math.Max(0f, distance);
                return 1f - MathF.Exp(-k * k);
        }
    }
}
