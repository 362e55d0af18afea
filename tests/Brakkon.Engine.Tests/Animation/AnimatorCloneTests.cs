/*
 * Builds a two-state controller on a template object, instantiates it, and checks that the clone's
 * Animator is in the default state before any frame runs and then obeys Play.
 */
namespace Brakkon.Engine.Tests.Animations;

[Collection("Statics")]
public sealed class AnimatorCloneTests
{
    [Fact]
    public void A_cloned_animator_starts_in_its_default_state()
    {
        using var host = new GameHost(new HostOptions { EchoLog = false });
        // Set on the template only; the clone must take the controller over.
        var controller = new AnimatorController("Car");
        controller.defaultState = controller.AddState("Move");
        controller.AddState("Skid");
        var template = GameObject.CreateTemplate("Car");
        template.AddComponent<Animator>().runtimeAnimatorController = controller;

        var clone = EngineObject.Instantiate(template);
        var animator = clone.GetComponent<Animator>()!;
        Assert.Equal("Move", animator.GetCurrentStateName());
        animator.Play("Skid");
        host.StepFrames(1);
        Assert.True(animator.IsInState("Skid"));
    }
}
