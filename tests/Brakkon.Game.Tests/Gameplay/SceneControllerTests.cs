using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game.Tests.Gameplay;

[Collection("Statics")]
public sealed class SceneControllerTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });
    private readonly SceneController _controller;
    private readonly Image _bar;
    private readonly Text _percent;

    public SceneControllerTests()
    {
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        _host.RegisterScene(1, "Main", _ => { });
        _host.RegisterScene(3, "Night", scene => { _ = new GameObject("NightThing"); });
        SceneManager.LoadScene(1);
        _host.StepFrames(1);
        var canvas = UIFactory.CreateCanvas("Loading");
        _bar = UIFactory.CreateImage("Bar", canvas.transform);
        _percent = UIFactory.CreateText("Percent", canvas.transform, "");
        var go = new GameObject("SceneController");
        _controller = go.AddComponent<SceneController>();
        _controller.loadingPanel = canvas.gameObject;
        _controller.progressBar = _bar;
        _controller.progressText = _percent;
        canvas.gameObject.SetActive(false);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_map_loads_over_the_main_scene_marks_itself_played_at_once_and_unloads_again()
    {
        var loaded = 0;
        _controller.LoadMap(3, () => loaded++);
        Assert.True(SecurePrefs.GetBool("MapPlayed3", false));
        Assert.True(_controller.loadingPanel!.activeSelf);
        Assert.Equal("0%", _percent.text);
        _host.StepFrames(20);
        Assert.Equal(1, loaded);
        Assert.Equal("Night", SceneManager.GetActiveScene().name);
        Assert.False(_controller.loadingPanel.activeSelf);

        var unloaded = 0;
        _controller.UnloadMap(() => unloaded++);
        _host.StepFrames(20);
        Assert.Equal(1, unloaded);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("NightThing"));
    }

    [Fact]
    public void A_second_request_while_busy_is_refused_and_its_callback_never_runs()
    {
        var errors = new List<string>();
        Log.MessageLogged += (level, m) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(m);
            }
        };
        var first = 0;
        var second = 0;
        _controller.LoadMap(3, () => first++);
        _controller.LoadMap(3, () => second++);
        _controller.UnloadMap(() => second++);
        _host.StepFrames(20);
        Assert.Equal(1, first);
        Assert.Equal(0, second);
        Assert.Equal(new[]
        {
            "Busy loading a map, please wait until the loading finishes by using the callback given",
            "Busy unloading a map, please wait until the unloading finishes by using the callback given",
        }, errors);
    }
}
