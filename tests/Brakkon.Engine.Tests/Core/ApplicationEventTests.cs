/*
 * Takes one host through focus changes, a pause and two disposals, then compares what an active
 * and an inactive listener heard. Listener turns each message into text, so one ordered list
 * proves order, arguments and the absence of repeats. A counter on the static quitting event and
 * the preferences file in a temporary folder cover the remaining effects.
 */
namespace Brakkon.Engine.Tests.Core;

[Collection("Statics")]
public sealed class ApplicationEventTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-app-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();

        protected override void OnApplicationPause(bool paused) => Heard.Add($"pause {paused}");

        protected override void OnApplicationFocus(bool focused) => Heard.Add($"focus {focused}");

        protected override void OnApplicationQuit() => Heard.Add("quit");
    }

    [Fact]
    public void Pause_focus_and_quit_reach_live_behaviours_and_save_the_store()
    {
        var host = new GameHost(new HostOptions { EchoLog = false, DataFolder = _dir });
        var live = new GameObject("live").AddComponent<Listener>();
        var asleep = new GameObject("asleep").AddComponent<Listener>();
        asleep.gameObject.SetActive(false);
        var quitting = 0;
        Application.quitting += () => quitting++;

        host.SetFocus(false);
        host.SetFocus(false); // no change, no message
        Preferences.SetString("k", "v");
        host.SetPaused(true);
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json"))); // pausing writes at once
        host.SetFocus(true);
        host.Dispose();
        // Disposing twice must act once: a second round of messages would add another "quit" to
        // Heard and raise quitting to 2.
        host.Dispose();

        Assert.Equal(new[] { "focus False", "pause True", "focus True", "quit" }, live.Heard);
        Assert.Empty(asleep.Heard);
        Assert.Equal(1, quitting);
        Assert.True(live == null); // a disposed host's objects read as absent
    }
}
