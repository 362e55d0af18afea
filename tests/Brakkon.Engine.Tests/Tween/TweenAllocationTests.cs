/*
 * Guards the per-frame update of tweens, sequences, Animation and Animator against managed
 * allocations. It sets up 100 endlessly looping tweens and sequences and 10 animated cars, runs
 * some frames to settle, and then measures the bytes allocated over 300 more. Closing checks show
 * that the work really ran, because an idle host would also allocate nothing. The class uses the
 * shared engine state and so runs in the "Statics" collection.
 */
namespace Brakkon.Engine.Tests.Tweening;

[Collection("Statics")]
public sealed class TweenAllocationTests : IDisposable
{
    private readonly GameHost _host = new(new HostOptions { EchoLog = false });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Running_tweens_sequences_animations_and_animators_allocate_nothing_per_frame()
    {
        var ticks = 0;
        for (var i = 0; i < 100; i++)
        {
            var t = new GameObject("t" + i).transform;
            // Spreads five kinds of tween evenly, 20 objects each. All loop without end (-1), so
            // none finishes before or during the measurement.
            switch (i % 5)
            {
                case 0:
                    t.DOMove(new Vector3(i, 1, 0), 0.7f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    t.DORotate(new Vector3(0, 180, 0), 0.9f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.OutBounce);
                    break;
                case 2:
                    t.DOPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.5f).SetLoops(-1).SetUpdate(true);
                    break;
                case 3:
                    Tweens.Sequence()
                        .Append(t.DOMoveX(3f, 0.3f))
                        .AppendCallback(() => ticks++)
                        .Join(t.DOScale(2f, 0.2f).SetEase(Ease.InOutElastic))
                        .AppendInterval(0.1f)
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    // The two lambdas are allocated once, here; afterwards the tween only calls
                    // them.
                    Tweens.To(() => t.localPosition.y, y => t.localPosition = new Vector3(0, y, 0), 5f, 0.4f).SetLoops(-1);
                    break;
            }
        }

        var clip = new AnimationClip("spin") { wrapMode = WrapMode.Loop };
        clip.SetCurve("", AnimatedProperty.LocalEulerY, AnimationCurve.LinearThrough((0, 0), (1, 360)));
        clip.SetCurve("Wheel", AnimatedProperty.LocalPositionY, AnimationCurve.SmoothThrough((0, 0), (0.5f, 1), (1, 0)));
        var controller = new AnimatorController();
        controller.AddParameter("moving", AnimatorControllerParameterType.Bool);
        var idle = controller.AddState("Idle");
        var move = controller.AddState("Move", clip);
        // The two transitions test opposite states of "moving", so with it set to true an animator
        // goes to Move, which plays the clip, and stays there.
        idle.AddTransition(move).AddCondition(AnimatorConditionMode.If, 0, "moving");
        move.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0, "moving");
        for (var i = 0; i < 10; i++)
        {
            var car = new GameObject("car" + i);
            // The child's name has to match the "Wheel" path of the second curve.
            GameObject.CreateChild("Wheel", car.transform);
            car.AddComponent<Animation>().clip = clip;
            var animator = car.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            animator.SetBool("moving", true);
        }

        // One-time costs, such as reading start values and growing lists, have to fall in these
        // frames and not in the measured ones.
        _host.StepFrames(30);
        // A sequence counts once, so 100 means one running tween or sequence for each object.
        Assert.True(Tweens.PlayingCount >= 100);

        // Counts allocations of this thread only, which keeps other threads' work out of the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves that the sequence callbacks fired, and the next check that no exception cut the
        // work short.
        Assert.True(ticks > 0);
        Assert.Empty(_host.Exceptions);
    }
}
