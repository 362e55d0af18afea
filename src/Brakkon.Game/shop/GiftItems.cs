using System.Globalization;
using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>How a gift's countdown reads.</summary>
public static class GiftTimer
{
    public const string DaysKey = "gifts.timer.days";

    /// <summary>
    /// Up to a day: hours:minutes:seconds of the time span (two digits each, the days left out). Longer waits show
    /// the whole time left in days and hours, so a two-day wait never reads as a few hours.
    /// </summary>
    public static string Format(double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Clamp(seconds, -TimeSpan.MaxValue.TotalSeconds / 2, TimeSpan.MaxValue.TotalSeconds / 2));
        if (seconds > 86400d)
        {
            var days = (long)Math.Floor(seconds / 86400d);
            var hours = (int)Math.Floor((seconds - (days * 86400d)) / 3600d);
            var template = TextTable.Get(DaysKey, "{0}d {1}h").GetText();
            return string.Format(CultureInfo.InvariantCulture, template, days, hours.ToString("00", CultureInfo.InvariantCulture)).TryFixArabic();
        }

        return Two(span.Hours) + ":" + Two(span.Minutes) + ":" + Two(span.Seconds);
    }

    private static string Two(int n) => Math.Abs(n).ToString("00", CultureInfo.InvariantCulture);
}

/// <summary>
/// What the daily and the streak gifts share: the reward, the wait, and a countdown that also counts the time the
/// panel was closed; the button takes presses exactly while the gift can be claimed.
/// </summary>
public abstract class GiftItem : Behaviour
{
    public Text? TimerText;
    public Text? RewardText;
    public float waitTime;
    public int reward;
    public bool isLocked;
    public string id = "";
    public double remainingTime;
    protected bool StartTimer;
    public string moneyPrefsKey = StoredKeys.Money;

    /// <summary>The gift's button; it takes presses only while the gift can be claimed.</summary>
    public Button? button;

    [NonSerialized] protected double _tickedAt = double.NaN;
    [NonSerialized] protected long _shownSeconds = long.MinValue;

    public abstract bool CanClaim { get; }

    public bool TimerRunning => StartTimer;

    /// <summary>The button takes presses exactly while the gift can be claimed.</summary>
    public void RefreshButton()
    {
        if (IsAlive(button))
        {
            button.interactable = CanClaim;
        }
    }

    protected override void OnEnable()
    {
        // A closed panel does not tick: the time it was away still counts.
        if (StartTimer && !double.IsNaN(_tickedAt))
        {
            remainingTime -= Time.timeAsDouble - _tickedAt;
        }

        _tickedAt = Time.timeAsDouble;
    }

    protected override void OnDisable() => _tickedAt = Time.timeAsDouble;

    protected override void Update()
    {
        _tickedAt = Time.timeAsDouble;
        if (!StartTimer)
        {
            RefreshButton();
            return;
        }

        remainingTime -= Time.deltaTime;
        if (remainingTime <= 0)
        {
            StartTimer = false;
            TimerEnded();
        }

        Ticked();
    }

    /// <summary>The wait is over (the timer has stopped already).</summary>
    protected abstract void TimerEnded();

    /// <summary>After every frame of the countdown, the one that ended it too.</summary>
    protected abstract void Ticked();

    /// <summary>The remaining time, rewritten only when its whole seconds change (or when <paramref name="force"/>d).</summary>
    protected void ShowTimer(bool force = false)
    {
        var whole = (long)Math.Floor(remainingTime);
        if ((!force && whole == _shownSeconds) || !IsAlive(TimerText))
        {
            return;
        }

        _shownSeconds = whole;
        TimerText.text = GiftTimer.Format(remainingTime);
    }
}

/// <summary>
/// A daily gift button: claimed by a rewarded video, or by sharing the game (paid 5 s after the share). After a claim
/// it waits its wait time, counting down in game time, then glows again.
/// </summary>
public class DailyGiftItem : GiftItem
{
    public const string ShareReminder = "Don't Forget to claim the daily share gift!";
    public const string VideoReminder = "Don't Forget to claim the daily video gift!";
    public const float ShareDelay = 5f;

    public bool IsShareButton;
    public GameObject? LockedFiller;
    public Image? LockedOutline;

    /// <summary>Shown for a moment when a share reached the clipboard.</summary>
    public GameObject? CopiedNote;

    [NonSerialized] private bool _sharePending;

    public DailyGiftItem() => id = StoredKeys.DefaultDailyGiftId;

    /// <summary>The gift can be claimed now: not waiting, a server time known, no share being paid.</summary>
    public override bool CanClaim => !isLocked && !_sharePending && (GiftManager.Instance?.ServerTimeKnown ?? false);

    public void Setup(float _waitTime, int _reward, double _remainingTime)
    {
        waitTime = _waitTime;
        reward = _reward;
        remainingTime = _remainingTime;
        if (IsAlive(RewardText))
        {
            RewardText.text = _reward.ToString(CultureInfo.InvariantCulture);
        }

        isLocked = _remainingTime > 0;
        _tickedAt = Time.timeAsDouble;
        _shownSeconds = long.MinValue;
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (isLocked)
        {
            ShowTimer();
            StartTimer = true;
            GiftGlow.Trigger(this, "Stop");
        }
        else
        {
            GiftGlow.Trigger(this, "Glow");
        }

        if (IsAlive(LockedOutline))
        {
            LockedOutline.enabled = isLocked;
        }

        if (IsAlive(LockedFiller))
        {
            LockedFiller.SetActive(isLocked);
        }

        RefreshButton();
    }

    protected override void TimerEnded()
    {
        isLocked = false;
        RefreshUI();
    }

    protected override void Ticked() => RefreshUI();

    /// <summary>The gift's button: a share, or a rewarded video through the ads manager.</summary>
    public void GetRewardButtonPressed()
    {
        if (!(GiftManager.Instance?.ServerTimeKnown ?? false) || _sharePending)
        {
            return; // without the server time nothing is claimed; a share being paid is paid once
        }

        if (IsShareButton)
        {
            if (ShareSheet.Current.ShareGame() && IsAlive(CopiedNote))
            {
                CopiedNote.SetActive(true);
            }

            _sharePending = true;
            RefreshButton();
            Invoke(nameof(ClaimVideoRewardSuccess), ShareDelay);
            return;
        }

        var ads = AdsManager.Instance;
        if (IsAlive(ads))
        {
            ads.ShowRewardedVideo(AdsManager.RewardType.DailyGift, gameObject);
        }
    }

    /// <summary>Pays the gift and starts its wait (after the video, or the share's delay).</summary>
    public void ClaimVideoRewardSuccess()
    {
        _sharePending = false;
        if (!(GiftManager.Instance?.ServerTimeKnown ?? false))
        {
            RefreshButton();
            return;
        }

        isLocked = true;
        remainingTime = waitTime;
        _tickedAt = Time.timeAsDouble;
        _shownSeconds = long.MinValue;
        RefreshUI();
        var balance = StoredCounter.Add(moneyPrefsKey, reward);
        GiftPay.Show(reward, balance);
        GiftReminders.Schedule(waitTime, IsShareButton ? ShareReminder : VideoReminder);
        Log.Info("ClaimRewardButtonPressed: " + id);
        GiftManager.Instance?.RewardClaimed(id);
    }
}

/// <summary>
/// One gift of the streak: locked until reached, then counting down to claimable; a claim marks it and starts the
/// next one's timer.
/// </summary>
public class StreakGiftItem : GiftItem
{
    public GameObject? GiftIconAndCash;
    public GameObject? Locked;
    public GameObject? LockedWithTimer;
    public GameObject? CheckMark;
    public string NextDayTitle = "";

    public enum State
    {
        Locked,
        Waiting,
        Claimable,
        Claimed,
    }

    public State CurrentState { get; private set; } = State.Locked;

    public override bool CanClaim => CurrentState == State.Claimable && (GiftManager.Instance?.ServerTimeKnown ?? false);

    public void Setup(float _waitTime, int _reward, double _remainingTime)
    {
        waitTime = _waitTime;
        reward = _reward;
        remainingTime = _remainingTime;
        _tickedAt = Time.timeAsDouble;
        UpdateRewardText(_reward);
        Log.Info("ID for rem: " + id + " remaining time: " + _remainingTime.ToString(CultureInfo.InvariantCulture));
        if (_remainingTime > 0)
        {
            StartTimer = true;
            ShowTimer(true);
            MakeThisIsWaitingTime();
        }
        else
        {
            MakeThisWaitingToClaim();
        }
    }

    public void MakeThisLocked() => Show(State.Locked, locked: true, icon: true, timer: false, check: false, "Stop");

    public void MakeThisClaimed() => Show(State.Claimed, locked: false, icon: false, timer: false, check: true, "Stop");

    public void MakeThisIsWaitingTime() => Show(State.Waiting, locked: false, icon: true, timer: true, check: false, "Stop");

    public void MakeThisWaitingToClaim() => Show(State.Claimable, locked: false, icon: true, timer: false, check: false, "Glow");

    private void Show(State s, bool locked, bool icon, bool timer, bool check, string trigger)
    {
        CurrentState = s;
        if (s != State.Waiting)
        {
            StartTimer = false;
        }

        SetActive(Locked, locked);
        SetActive(GiftIconAndCash, icon);
        SetActive(LockedWithTimer, timer);
        SetActive(CheckMark, check);
        GiftGlow.Trigger(this, trigger);
        RefreshButton();
    }

    protected override void TimerEnded() => MakeThisWaitingToClaim();

    protected override void Ticked() => ShowTimer();

    /// <summary>The gift's button: pays it and starts the next gift's timer.</summary>
    public void ClaimRewardButtonPressed()
    {
        var manager = GiftManager.Instance;
        if (manager is null || !manager.ServerTimeKnown)
        {
            return; // without the server time nothing is claimed
        }

        manager.StreakRewardClaimed(id);
        var balance = StoredCounter.Add(moneyPrefsKey, reward);
        GiftPay.Show(reward, balance);
        if (id != "SG7")
        {
            MakeThisClaimed();
        }

        GiftReminders.Schedule(0f, "Claim your " + NextDayTitle + " gift now!, before it goes away!");
        manager.RefreshClaimable();
    }

    public void UpdateRewardText(int _reward)
    {
        if (IsAlive(RewardText))
        {
            RewardText.text = _reward.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The end of the item's animation: its animator rests.</summary>
    public void LateStop()
    {
        var animator = GetComponent<Animator>();
        if (IsAlive(animator))
        {
            animator.enabled = false;
        }
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (IsAlive(go))
        {
            go.SetActive(on);
        }
    }
}

/// <summary>The triggers of a gift's animator: "Glow" while it can be claimed, "Stop" otherwise.</summary>
internal static class GiftGlow
{
    public static void Trigger(Component item, string trigger)
    {
        var animator = item.GetComponent<Animator>();
        if (!EngineObject.IsAlive(animator))
        {
            return;
        }

        animator.enabled = true;
        // The other trigger goes: one left pending from an earlier state would pull the gift back.
        animator.ResetTrigger(trigger == "Glow" ? "Stop" : "Glow");
        animator.SetTrigger(trigger);
    }
}

/// <summary>What a paid gift shows: the floating change and the shop's balance.</summary>
internal static class GiftPay
{
    public static void Show(int reward, int balance)
    {
        var trigger = MoneyChangeTrigger.Instance;
        if (EngineObject.IsAlive(trigger))
        {
            trigger.TriggerMoneyChange(reward);
        }

        var controller = VtrGameController.instance;
        var shop = EngineObject.IsAlive(controller) ? controller.shopMenu : null;
        if (EngineObject.IsAlive(shop))
        {
            shop.moneyLeft = balance;
            shop.SetBalanceText();
        }
    }
}
