using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>The start-up scene's loader: optionally wipes stored data, starts the analytics, then opens the main scene.</summary>
public class PreloadScenes : Behaviour
{
    private string SCENE_KEY = "XjiwXmwqvDaaeRwpL";
    public bool DeleteData;

    protected override void Awake()
    {
        _ = SCENE_KEY;
        if (DeleteData)
        {
            SecurePrefs.DeleteAll();
        }
    }

    protected override void Start()
    {
        AnalyticsService.Current.Initialize();
        SceneManager.LoadScene(1, LoadSceneMode.Single);
    }
}
