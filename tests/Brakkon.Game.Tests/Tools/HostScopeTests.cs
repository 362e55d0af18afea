/*
 * Verifies that static state belongs to the host that is current, not to the process. The single
 * test fills managers, pools, listeners and shared fields under one host, creates a second while
 * the first is alive, and expects defaults everywhere. It then steps the first host, which makes
 * that host's statics current again, so the order of these steps is the test itself.
 */
using Brakkon.Engine;
using KorvatTools;
using Vantor;

namespace Brakkon.Game.Tests.Tools;

/// <summary>Nothing a host's run leaves behind in the game's statics reaches the next host.</summary>
[Collection("Statics")]
public sealed class HostScopeTests
{
    [Fact]
    public void A_new_host_starts_with_none_of_the_last_hosts_managers_tallies_listeners_or_shared_fields()
    {
        // Written to only by the first host's listeners, so its content shows which host's
        // subscriptions a report reached.
        var heard = new List<string>();
        using var first = new GameHost(new HostOptions { EchoLog = false });
        AudioManager.Play(AudioClip.CreateSilent("hit", 1f));
        SequencerTools.AddSequenceBuilder(SequenceBuilder.Sequence());
        IEnumeratorTools.DelayedCall(() => { }, null);
        var template = GameObject.CreateTemplate("Slot");
        PoolManager.Create<Transform>(template, Vector3.zero, Quaternion.identity);
        new GameObject("Resources").AddComponent<ResourcesTools>();
        VtrGameController.EndlessStarted += () => heard.Add("endless");
        MissionReports.ProgressAdded += (kind, value) => heard.Add($"progress {kind} {value}");
        var held = new GameObject("controller");
        // The object is inactive when the controller is added, and the static is assigned by hand
        // below, so no started run is needed.
        held.SetActive(false);
        VtrGameController.instance = held.AddComponent<VtrGameController>();
        VtrGameController.carCameraLocalPosition = new Vector3(1f, 2f, 3f);
        VtrGameController.characterCameraLocalPosition = new Vector3(4f, 5f, 6f);
        VtrCar.targetPlayer = held.transform;
        VtrCar.gameController = VtrGameController.instance;
        VtrItem.gameController = VtrGameController.instance;
        first.StepFrames(2);

        // The first host is still alive: scoping must not depend on it being disposed.
        using var second = new GameHost(new HostOptions { EchoLog = false });

        Assert.Null(AudioManager.instance);
        Assert.Empty(AudioManager.audioSources);
        Assert.Null(SequencerTools.instance);
        Assert.Null(IEnumeratorTools.instance);
        Assert.Null(EventManagerTools.instance);
        Assert.Null(ResourcesTools.instance);
        Assert.Empty(PoolManager.gameObjects);
        // The is null pattern tests the reference itself and bypasses any overloaded equality, so
        // a leftover object that merely compares equal to null would fail here.
        Assert.True(VtrGameController.instance is null);
        Assert.Equal(Vector3.zero, VtrGameController.carCameraLocalPosition);
        // This offset has a non-zero default, so a reset must restore the initial value rather
        // than clear the field.
        Assert.Equal(new Vector3(-8.06f, 11.36f, -8.2f), VtrGameController.characterCameraLocalPosition);
        Assert.True(VtrCar.targetPlayer is null && VtrCar.gameController is null && VtrItem.gameController is null);
        Assert.Equal(0, VtrCar.CopsDestroyed);

        MissionReports.Add(1, 2);
        Assert.Empty(heard); // the first host's listeners are not this host's

        first.StepFrames(1); // the first host's own frames still see its own services
        Assert.NotNull(AudioManager.instance);
        MissionReports.Add(3, 4);
        // Exactly one entry: the report of 1 and 2 stayed with the second host and was not
        // delivered late.
        Assert.Equal(["progress 3 4"], heard);
    }
}
