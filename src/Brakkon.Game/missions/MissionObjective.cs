using System.Globalization;
using Brakkon.Engine;
using KorvatTools;
using Vantor;
using EngineColor = Brakkon.Engine.Color;

namespace MissionSystemV2;

/// <summary>
/// One goal of a mission: counts reports of its <see cref="missionType"/> against <see cref="target"/>. The live
/// progress belongs to the current run; once complete the objective latches and ignores further reports until
/// the next <see cref="Mission.StartMission"/> or <see cref="ResetProgress"/>.
/// </summary>
[Serializable]
public sealed class MissionObjective
{
    public const string ProgressMarker = "*P*";
    public const string TargetMarker = "*T*";
    public const char DetailMarker = '~';

    private Action<MissionObjective> _onProgressChanged = static _ => { };
    private Action<MissionObjective> _onCompleted = static _ => { };

    /// <summary>Raised after every accepted progress change.</summary>
    public event Action<MissionObjective> OnProgressChanged
    {
        add => _onProgressChanged += value;
        remove => _onProgressChanged = (_onProgressChanged - value) ?? (static _ => { });
    }

    /// <summary>Raised when a progress change makes the objective complete (at most once per run).</summary>
    public event Action<MissionObjective> OnCompleted
    {
        add => _onCompleted += value;
        remove => _onCompleted = (_onCompleted - value) ?? (static _ => { });
    }

    public int progress;
    public MissionOperator missionOperator = MissionOperator.BIGGER_EQUALS;
    public MissionType missionType = MissionType.DestroyCops;
    public int target = 10;
    public LocalizedString description;
    public Sprite? missionIcon;

    /// <summary>The result of the last completion test; while true no progress is accepted. Never stored.</summary>
    [NonSerialized] public bool lastCompletedState;

    public void AddProgress(int progress)
    {
        if (lastCompletedState)
        {
            return;
        }

        this.progress = unchecked(this.progress + progress);
        _onProgressChanged(this);
        if (IsCompleted())
        {
            _onCompleted(this);
        }
    }

    public void SetProgress(int progress)
    {
        if (lastCompletedState)
        {
            return;
        }

        var old = this.progress;
        this.progress = progress;
        if (progress == old)
        {
            return;
        }

        _onProgressChanged(this);
        if (IsCompleted())
        {
            _onCompleted(this);
        }
    }

    /// <summary>Clears the live state of a run; raises nothing.</summary>
    public void ResetProgress()
    {
        lastCompletedState = false;
        progress = 0;
    }

    /// <summary>The completion test; the result is kept in <see cref="lastCompletedState"/>.</summary>
    public bool IsCompleted()
    {
        lastCompletedState = missionOperator switch
        {
            MissionOperator.BIGGER_EQUALS => progress >= target,
            MissionOperator.SMALLER_EQUALS => progress <= target,
            _ => false,
        };
        return lastCompletedState;
    }

    /// <summary>The full display text with the live progress.</summary>
    public override string ToString() => ToStringOverrideProgress(progress);

    /// <summary>The full display text showing <paramref name="newProgress"/> in place of the live progress.</summary>
    public string ToStringOverrideProgress(int newProgress)
    {
        var progressColor = EngineColor.black;
        var targetColor = EngineColor.black;
        if (MissionsUIHook.Colors is { } colors)
        {
            progressColor = colors.progress;
            targetColor = colors.target;
        }

        var text = description.GetText().TryFixArabic();
        return ToMissionObjectiveText(text, newProgress, target, progressColor, targetColor, 40);
    }

    /// <summary>The short text of the mission popup: the detail segments between pairs of "~" are left out.</summary>
    public string ToStringSimplified()
    {
        var pieces = description.GetText().Split(DetailMarker);
        var kept = new System.Text.StringBuilder();
        for (var i = 0; i < pieces.Length; i += 2)
        {
            kept.Append(pieces[i]);
        }

        var colour = MissionsUIHook.Colors is { } colors ? colors.progress : EngineColor.black;
        return ToMissionObjectiveText(kept.ToString(), progress, target, colour, colour, 65)
            .TryFixArabic()
            .TryFixColorFormatting();
    }

    /// <summary>
    /// Puts the numbers in place of the progress and target markers and drops every "~". The numbers get colour
    /// and size tags only while the missions menu is up (elsewhere the text is plain).
    /// </summary>
    public static string ToMissionObjectiveText(string input, int progress, int target, EngineColor progressColor, EngineColor targetColor, int fontSize)
    {
        var p = progress.ToString(CultureInfo.InvariantCulture);
        var t = target.ToString(CultureInfo.InvariantCulture);
        if (MissionsUIHook.Colors is not null)
        {
            p = p.Color(progressColor).Size(fontSize);
            t = t.Color(targetColor).Size(fontSize);
        }

        return (input ?? "").Replace(ProgressMarker, p, StringComparison.Ordinal)
            .Replace(TargetMarker, t, StringComparison.Ordinal)
            .Replace(DetailMarker.ToString(), "", StringComparison.Ordinal);
    }
}

/// <summary>
/// Where the missions menu, while it exists, lends objective texts its number colours. The menu registers itself
/// here on creation and clears it on destruction; without it the numbers are inserted untagged.
/// </summary>
public static class MissionsUIHook
{
    private sealed class Holder
    {
        public (EngineColor progress, EngineColor target)? colors;
    }

    /// <summary>The progress and target number colours of the live missions menu, or none.</summary>
    public static (EngineColor progress, EngineColor target)? Colors
    {
        get => HostServices.Current.Find<Holder>()?.colors;
        set => HostServices.Current.Get<Holder>().colors = value;
    }
}
