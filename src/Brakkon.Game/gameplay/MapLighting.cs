/*
 * Awake copies the main light, ambient, camera background and fog settings into private fields
 * before overwriting them from the look, and OnDestroy writes the copies back. The copies hold
 * whatever was in force when Awake ran, so a setting added to one method needs its counterpart in
 * the other.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game;

/// <summary>Applies a map's light, sky and haze while the map is loaded and puts the menu's back when it unloads.</summary>
public sealed class MapLighting : Behaviour
{
    /// <summary>
    /// Read only in Awake; assigning it later does not change the lighting.
    /// </summary>
    public MapLook look = MapLook.DayLook;

    [NonSerialized] private Color _sun;
    [NonSerialized] private float _intensity;
    [NonSerialized] private Color _ambient;
    [NonSerialized] private Color _sky;
    [NonSerialized] private bool _fog;
    [NonSerialized] private FogMode _fogMode;
    [NonSerialized] private Color _fogColor;
    [NonSerialized] private float _fogStart;
    [NonSerialized] private float _fogEnd;

    protected override void Awake()
    {
        var sun = Light.main;
        if (sun)
        {
            _sun = sun!.color;
            _intensity = sun.intensity;
            sun.color = look.Sun;
            sun.intensity = look.SunIntensity;
        }

        _ambient = RenderSettings.ambientLight;
        RenderSettings.ambientLight = look.Ambient;
        var cam = Camera.main;
        if (cam)
        {
            _sky = cam!.backgroundColor;
            cam.backgroundColor = look.Sky;
        }

        _fog = RenderSettings.fog;
        _fogMode = RenderSettings.fogMode;
        _fogColor = RenderSettings.fogColor;
        _fogStart = RenderSettings.fogStartDistance;
        _fogEnd = RenderSettings.fogEndDistance;
        // A FogEnd of 0 leaves the current fog as it is; the values are saved above regardless,
        // because OnDestroy restores them unconditionally.
        if (look.FogEnd > 0f)
        {
            RenderSettings.fog = true;
            RenderSettings.fogMode = FogMode.Linear;
            // Sharing the sky's colour makes distant geometry fade into the background, completely
            // by FogEnd.
            RenderSettings.fogColor = look.Sky;
            RenderSettings.fogStartDistance = look.FogStart;
            RenderSettings.fogEndDistance = look.FogEnd;
        }
    }

    protected override void OnDestroy()
    {
        // Looked up again and checked, since the light may already be gone during teardown.
        var sun = Light.main;
        if (sun)
        {
            sun!.color = _sun;
            sun.intensity = _intensity;
        }

        RenderSettings.ambientLight = _ambient;
        var cam = Camera.main;
        if (cam)
        {
            cam!.backgroundColor = _sky;
        }

        RenderSettings.fog = _fog;
        RenderSettings.fogMode = _fogMode;
        RenderSettings.fogColor = _fogColor;
        RenderSettings.fogStartDistance = _fogStart;
        RenderSettings.fogEndDistance = _fogEnd;
    }
}
