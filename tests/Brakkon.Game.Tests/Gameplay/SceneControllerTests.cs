/*
 * Checks how SceneController loads a map scene over the main one, shows its progress on a panel
 * and unloads the map again. The constructor builds a host with two registered scenes, a loading
 * panel and the controller; a test then makes a request and steps the host by hand, because the
 * work is spread over frames. A request made while another is running is logged as an error and
 * dropped. SecurePrefs, SceneManager and Log are static, so the class joins the "Statics"
 * collection, whose tests xUnit runs one after another.
 */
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
        // LoadMap records its MapPlayed flag through SecurePrefs, so the store is configured
        // before a test can ask for a map.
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
        // The panel starts hidden, so a test that finds it active straight after LoadMap knows
        // that LoadMap opened it.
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
        // The Night scene's setup callback created this object, so its absence shows that the
        // unload removed the scene's content and did not merely switch the active scene back.
        Assert.Null(GameObject.Find("NightThing"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_asked_for_during_a_load_or_an_unload_is_refused_and_its_callback_never_runs(bool duringUnload)
    {
        var errors = new List<string>();
        Log.MessageLogged += (level, m) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(m);
            }
        };
        // The unload case first steps 40 frames so the load is over and only the unload is still
        // running when the second request arrives. The load case leaves out that wait, so the
        // request meets an unfinished load.
        if (duringUnload)
        {
            _controller.LoadMap(3, null);
            _host.StepFrames(40);
            _controller.UnloadMap(null);
        }
        else
        {
            _controller.LoadMap(3, null);
        }

        var second = 0;
        _controller.LoadMap(2, () => second++);
        _host.StepFrames(60);
        Assert.Equal(0, second);
        // The same text is expected in both cases: the message names the operation that was
        // refused, not the one in progress. LoadMap says "loading" even while an unload is what
        // keeps the controller busy.
        Assert.Equal(new[] { "Busy loading a map, please wait until the loading finishes by using the callback given" }, errors);
        Assert.False(SecurePrefs.GetBool("MapPlayed2", false)); // a refused load never counts as played
    }

    [Fact]
    public void The_map_counts_as_played_as_soon_as_its_load_begins_before_it_has_loaded()
    {
        Assert.False(SecurePrefs.GetBool("MapPlayed3", false));
        _controller.LoadMap(3, null);
        Assert.True(SecurePrefs.GetBool("MapPlayed3", false));
        Assert.False(SceneManager.GetSceneByBuildIndex(3).isLoaded);
        // Three frames are still too few for the load to finish, so the flag seen afterwards
        // cannot come from a completion step.
        _host.StepFrames(3);
        Assert.False(SceneManager.GetSceneByBuildIndex(3).isLoaded);
        Assert.True(SecurePrefs.GetBool("MapPlayed3", false));
    }

    [Fact]
    public void The_percentage_starts_at_zero_and_eases_toward_the_progress_and_the_panel_closes_on_completion()
    {
        var picture = UIFactory.CreateImage("Picture", _controller.loadingPanel!.transform);
        var night = Sprite.Create(null, new Rect(0f, 0f, 4f, 4f), name: "night");
        var holder = UIFactory.CreateImage("NightPicture", _controller.loadingPanel.transform);
        holder.sprite = night;
        _controller.backgroundImage = picture;
        // The night picture sits at element 1 behind a holder that was not given that sprite, so
        // picking the wrong element fails the Same check below.
        _controller.screenshots = new[] { UIFactory.CreateImage("BeachPicture", _controller.loadingPanel.transform), holder };

        _controller.LoadMap(3, null);
        Assert.Equal("0%", _percent.text);
        Assert.Equal(0f, _bar.fillAmount);
        Assert.Same(night, picture.sprite); // map 3's picture is element 1

        var texts = new List<string> { _percent.text };
        var fills = new List<float> { _bar.fillAmount };
        while (_controller.IsBusy && texts.Count < 200)
        {
            _host.StepFrames(1);
            // The frame that closes the panel adds no sample, so the lists hold only what a player
            // could have seen.
            if (_controller.loadingPanel.activeSelf)
            {
                texts.Add(_percent.text);
                fills.Add(_bar.fillAmount);
            }
        }

        Assert.False(_controller.loadingPanel.activeSelf);
        Assert.True(texts.Count >= 5, $"the bar showed on {texts.Count} frames");
        Assert.Equal(fills.OrderBy(f => f), fills); // never falls
        Assert.True(fills.Zip(fills.Skip(1), (a, b) => b - a).All(step => step < 0.2f)); // eases, no jumps
        // The text shows whole percents, so it may differ from the bar by up to half a percent;
        // 0.51 leaves a little room for float error. A fill of 0.374 with the text "37%" differs
        // by 0.4 and passes.
        Assert.All(texts.Zip(fills), p => Assert.Equal(p.Second * 100f, float.Parse(p.First.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), 0.51f));
        Assert.True(fills[^1] < 1f); // completion is tested before the display: the panel closes short of 100 %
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
