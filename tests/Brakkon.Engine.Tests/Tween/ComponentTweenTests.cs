/*
 * Runs the tween shortcuts for UI, material, camera and audio objects on a real GameHost and
 * checks the values they leave behind. Each test creates its objects after the host field is set
 * up, starts tweens on them and moves time on with Step. The host and the tween list are shared
 * engine state, hence the "Statics" collection and the Dispose call.
 */
namespace Brakkon.Engine.Tests.Tweening;

[Collection("Statics")]
public sealed class ComponentTweenTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void UI_shortcuts_fade_colour_and_move_anchors()
    {
        var root = new GameObject("Canvas").transform;
        var image = UIFactory.CreateImage("Badge", root, new Color(1f, 0.5f, 0f, 1f));
        var group = image.gameObject.AddComponent<CanvasGroup>();
        var rt = image.GetComponent<RectTransform>()!;
        // A fade touches alpha alone: the red, green and blue values must come through unchanged.
        image.DOFade(0f, 1f);
        group.DOFade(0.5f, 1f);
        rt.DOAnchorPos(new Vector2(100f, -40f), 1f);
        _host.Step(1f);

        Assert.Equal(new Color(1f, 0.5f, 0f, 0f), image.color);
        Assert.Equal(0.5f, group.alpha);
        Assert.Equal(new Vector2(100f, -40f), rt.anchoredPosition);

        image.DOColor(Color.blue, 0.5f);
        rt.DOPunchAnchorPos(new Vector2(0f, 20f), 0.5f);
        // A punch ends where it began, so the movement has to be caught halfway, at 0.25 of 0.5 s.
        _host.Step(0.25f);
        Assert.NotEqual(new Vector2(100f, -40f), rt.anchoredPosition);
        _host.Step(0.25f);
        Assert.Equal(Color.blue, image.color);
        Assert.Equal(new Vector2(100f, -40f), rt.anchoredPosition);
    }

    [Fact]
    public void Rendering_and_audio_shortcuts_reach_their_end_values()
    {
        var material = new Material(Color.white);
        var camera = new GameObject("cam").AddComponent<Camera>();
        var music = new GameObject("music").AddComponent<AudioSource>();
        material.DOColor(Color.red, 0.5f);
        camera.DOFieldOfView(30f, 0.5f);
        // SetUpdate(true) makes this tween ignore timeScale. At half speed, Step(1f) gives the
        // material and camera 0.5 s, enough to finish, while the music gets the full 1 s of its 2
        // s and stands at 0.5.
        music.DOFade(0f, 2f).SetUpdate(true).SetEase(Ease.Linear);
        Time.timeScale = 0.5f;
        _host.Step(1f);

        Assert.Equal(Color.red, material.color);
        Assert.Equal(30f, camera.fieldOfView);
        Assert.Equal(0.5f, music.volume, 3);

        material.DOFade(0.25f, 0.5f);
        _host.Step(1f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.25f), material.color);
        Assert.Equal(0f, music.volume);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tweened_material_can_be_killed_by_target()
    {
        var material = new Material(Color.white);
        material.DOColor(Color.black, 1f);
        _host.Step(0.5f);
        // DOKill returns how many tweens it stopped. The colour then stays at its halfway value
        // instead of jumping to the end.
        Assert.Equal(1, material.DOKill());
        var at = material.color;
        _host.Step(1f);
        Assert.Equal(at, material.color);
    }
}
