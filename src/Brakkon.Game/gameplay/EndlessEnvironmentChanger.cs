using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Swaps the scenery shown behind the missions map (one environment per map, index = map scene index − 2) with a
/// short punch-scale of a pivot.
/// </summary>
public class EndlessEnvironmentChanger : Behaviour
{
    public Transform? scaler;
    public Transform[] environments = Array.Empty<Transform>();

    /// <summary>The environment shown; −1 until the first <see cref="Show"/>.</summary>
    public int currentIndex = -1;

    public int queuedIndex = -1;
    public bool isAnimating;
    public Transform? scalerParent;
    public Vector3 scalerStartLocalPosition;

    [NonSerialized] public Sequence? sequence;

    public List<Vector3> environmentLocalPositions = new();

    protected override void Start()
    {
        if (IsAlive(scaler))
        {
            scalerParent = scaler.parent;
            scalerStartLocalPosition = scaler.localPosition;
        }

        environmentLocalPositions.Clear();
        foreach (var e in environments)
        {
            environmentLocalPositions.Add(e ? e.localPosition : Vector3.zero);
        }
    }

    protected override void LateUpdate()
    {
        var t = transform;
        var count = Math.Min(environments.Length, environmentLocalPositions.Count);
        for (var i = 0; i < count; i++)
        {
            var e = environments[i];
            // Only a scenery that moved is put back: a move re-poses its whole subtree, and static scenery that
            // moves has to be merged again before it is drawn.
            if (e && ReferenceEquals(e.parent, t) && !e.localPosition.Equals(environmentLocalPositions[i]))
            {
                e.localPosition = environmentLocalPositions[i];
            }
        }
    }

    /// <summary>Shows environment <paramref name="index"/>; a swap still running is finished first.</summary>
    public void Show(int index)
    {
        if (sequence is not null && sequence.IsActive())
        {
            sequence.Complete(true);
        }

        if (currentIndex == -1)
        {
            currentIndex = index;
            SetActive(index, true);
            return;
        }

        if (index == currentIndex)
        {
            return;
        }

        isAnimating = true;
        var oldIndex = currentIndex;
        var newIndex = index;
        currentIndex = index;
        var oldEnv = At(oldIndex);
        var newEnv = At(newIndex);
        if (IsAlive(scaler))
        {
            if (IsAlive(oldEnv))
            {
                oldEnv.SetParent(scaler, true);
            }

            if (IsAlive(newEnv))
            {
                newEnv.SetParent(scaler, true);
            }

            scaler.SetParent(null, true);
            scaler.DOComplete();
        }

        var s = Tweens.Sequence();
        s.AppendCallback(() =>
        {
            SetActive(oldIndex, false);
            SetActive(newIndex, true);
        });
        if (IsAlive(scaler))
        {
            s.Append(scaler.DOPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.25f, 2, 1f));
        }

        s.AppendCallback(() => FinishSwap(oldEnv, newEnv));
        sequence = s;
    }

    private void FinishSwap(Transform? oldEnv, Transform? newEnv)
    {
        var t = transform;
        if (IsAlive(oldEnv))
        {
            oldEnv.SetParent(t, true);
        }

        if (IsAlive(newEnv))
        {
            newEnv.SetParent(t, true);
        }

        if (IsAlive(scaler))
        {
            scaler.SetParent(scalerParent, true);
            scaler.localPosition = scalerStartLocalPosition;
        }

        isAnimating = false;
        sequence = null;
    }

    private Transform? At(int index) => index >= 0 && index < environments.Length && environments[index] ? environments[index] : null;

    private void SetActive(int index, bool value)
    {
        var e = At(index);
        if (IsAlive(e))
        {
            e.gameObject.SetActive(value);
        }
    }
}
