using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Brakkon.Game;

/// <summary>
/// A map alone under the run camera's view, without the HUD: what the loading panel's pictures are taken from
/// (<c>--scene mappicture --map K</c>, see scripts/map-pictures.sh).
/// </summary>
public static class MapPictureScene
{
    public const int BuildIndex = 12;
    public const string SceneName = "MapPicture";

    public static void Build(Scene scene)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Quaternion.Euler(52f, -35f, 0f);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 34f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 220f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Palette.Sky;
        // Farther back than in a run and looking past the open start lot, so the picture shows the map's scenery.
        var target = new Vector3(MapScene.LotSize * 0.5f, 0f, MapScene.LotSize * 1.5f);
        var pose = MainScene.CarCameraLocalPosition * 1.7f;
        camGo.transform.position = target + pose;
        camGo.transform.rotation = Quaternion.LookRotation(-pose);
        camGo.AddComponent<PictureWithoutCops>();
        SceneManager.LoadScene(GameSetup.Launch.Map ?? MainScene.DefaultMap, LoadSceneMode.Additive);
    }
}

/// <summary>The picture shows the ground and scenery: police a map places are put away as they wake.</summary>
public sealed class PictureWithoutCops : Behaviour
{
    protected override void Update()
    {
        foreach (var cop in GameObject.FindGameObjectsWithTag("Cop"))
        {
            cop.SetActive(false);
        }
    }
}
