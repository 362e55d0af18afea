/*
 * Checks what survives when a host or a scene is replaced, and what a disabled EventSystem does.
 * Canvases, selectables and the current event system are reached through static members, so state
 * could leak from one host to the next. The tests create their own hosts instead of using
 * UiFixture, since one of them needs two in a row and another needs scenes registered before any
 * UI exists.
 */
namespace Brakkon.Engine.Tests.UI;

[Collection("Statics")]
public sealed class UiLifecycleTests
{
    [Fact]
    public void A_new_host_starts_with_no_canvases_or_selection_from_the_last_one()
    {
        using (var first = new GameHost(new HostOptions { EchoLog = false }))
        {
            var canvas = UIFactory.CreateCanvas();
            var button = UIFactory.CreateButton("B", canvas.transform);
            // The selection is left standing on purpose, so that the second host has something to
            // inherit if the reset fails.
            button.Select();
            first.StepFrames(1);
            Assert.Single(Canvas.ActiveCanvases);
        }

        // The first host is already disposed when this one is created, so whatever is found below
        // would be a leftover.
        using var second = new GameHost(new HostOptions { EchoLog = false });
        Assert.Empty(Canvas.ActiveCanvases);
        Assert.Empty(Selectable.allSelectables);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        Assert.False(EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void Scene_canvases_go_with_their_scene_and_the_event_system_stays()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var input = new UiInput();
        host.AddInputSource(input);
        var clicks = 0;
        // The builder runs when the scene loads, not here, so the Menu canvas does not exist until
        // scene 0 is loaded.
        host.RegisterScene(0, "Menu", _ =>
        {
            var canvas = UIFactory.CreateCanvas("Menu");
            UIFactory.CreateButton("Play", canvas.transform).onClick.AddListener(() => clicks++);
        });
        host.RegisterScene(1, "Game", _ => UIFactory.CreateCanvas("Hud"));
        SceneManager.LoadScene(0);
        host.StepFrames(1);
        var es = EventSystem.current;
        Assert.True(EventSystem.Click("Menu/Play"));
        // The first click came by path; this one goes through press and release frames. Together
        // they make the count of 2 and show that both routes reach the same listener.
        input.Position = new Vector2(640f, 360f);
        input.Down = true;
        host.StepFrames(1);
        input.Down = false;
        host.StepFrames(1);
        Assert.Equal(2, clicks);

        SceneManager.LoadScene(1);
        host.StepFrames(2);
        Assert.Equal("Hud", Assert.Single(Canvas.ActiveCanvases).name);
        // The event system belongs to no scene, so the same instance must still be current after
        // the switch.
        Assert.Same(es, EventSystem.current);
        Assert.Null(EventSystem.FindByPath("Menu/Play"));
    }

    [Fact]
    public void A_disabled_event_system_routes_nothing()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        var input = new UiInput();
        host.AddInputSource(input);
        var canvas = UIFactory.CreateCanvas();
        var clicks = 0;
        UIFactory.CreateButton("B", canvas.transform).onClick.AddListener(() => clicks++);
        // Disabled before any input arrives, so neither the press nor the release is routed to the
        // button.
        EventSystem.current.enabled = false;
        input.Position = new Vector2(640f, 360f);
        input.Down = true;
        host.StepFrames(1);
        input.Down = false;
        host.StepFrames(1);
        Assert.Equal(0, clicks);
        Assert.Same(EventSystem.current, EventSystem.current);
        // Being disabled must not make the current property hand out a new, enabled event system.
        Assert.False(EventSystem.current.enabled);
    }
}
