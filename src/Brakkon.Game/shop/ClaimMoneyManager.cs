using Brakkon.Engine;
using Brakkon.Game.Platform;

namespace Vantor;

/// <summary>
/// The claim screen of a run's earnings: the amount, a plain claim and a claim multiplied ×2 to ×5 by a rewarded
/// video. The multiplier grows with every plain claim and falls back to ×2 after a multiplied one. While the screen
/// is up the amount is parked in the store, so closing or killing the game loses nothing: the next manager to wake
/// credits it ×1, and so does this one when its screen goes away unclaimed (a retry or the menu). Claiming plays the
/// cash animation: coins burst out of the claim button and fly into the balance, which counts up as each one lands;
/// any key, click or pad button lands them all at once.
/// </summary>
public class ClaimMoneyManager : Behaviour
{
    /// <summary>The manager a multiplied-claim video pays: the one created last, or the one that asked for a video since.</summary>
    public static ClaimMoneyManager? Instance
    {
        get => HostServices.Current.Find<ClaimMoneyManager>();
        set
        {
            if (value is null)
            {
                var current = HostServices.Current.Find<ClaimMoneyManager>();
                if (current is not null)
                {
                    HostServices.Current.Remove(current);
                }
            }
            else
            {
                HostServices.Current.Set(value);
            }
        }
    }

    public Text? scoreText;
    public Text? cashText;
    public Text? multiplierText;
    public Transform? cashIcon;

    /// <summary>Kept for the layout; the claims burst from <see cref="claimNormalPosition"/>.</summary>
    public Transform? claimMultiplierPosition;

    public Transform? claimNormalPosition;
    public Transform? moneyPosition;
    public GameObject? claimMultipliedButton;
    public GameObject? claimedButton;
    public GameObject? claimButton;
    public string moneyToClaimKey = StoredKeys.ClaimMoney;
    public string multipliedIgnoreCountKey = StoredKeys.MultipliedIgnoreCount;
    private readonly string coinsKey = StoredKeys.Money;
    public float cashExplosionDuration = 0.3f;
    public Ease cashExplosionType = Ease.OutSine;
    public float cashMovementDuration = 0.5f;
    public Ease cashMovementType = Ease.InSine;
    public float cashCollectDuration = 0.3f;
    public bool useVibrations = true;
    public float devideCash = 3f;
    public float cashExplosionForce = 400f;
    public int maxVisualCashSpawns = 200;
    public UIEvent OnStart = new();
    public UIEvent OnFinished = new();

    /// <summary>Where the focus goes when the claim buttons go while one of them has it (the result panel's next step).</summary>
    public Selectable? focusAfterClaim;

    [NonSerialized] private List<Sequence> sequences = new();
    [NonSerialized] private int currentMoney;
    [NonSerialized] private bool isClaiming;

    /// <summary>The coins the last claim credited (the report's <c>moneyClaimed</c>); per host.</summary>
    public static int LastClaimed
    {
        get => HostServices.Current.Get<ClaimTally>().lastClaimed;
        private set => HostServices.Current.Get<ClaimTally>().lastClaimed = value;
    }

    /// <summary>The amount parked in the store and not claimed yet.</summary>
    public static int Unclaimed => Math.Max(0, SecurePrefs.GetInt(StoredKeys.ClaimMoney, 0));

    private int Coins
    {
        get => SecurePrefs.GetInt(coinsKey, 0);
        set => SecurePrefs.SetInt(coinsKey, value);
    }

    // A negative parked amount can only come from a damaged store: it is worth nothing, never a charge.
    private int MoneyToClaim
    {
        get => Math.Max(0, SecurePrefs.GetInt(moneyToClaimKey, 0));
        set => SecurePrefs.SetInt(moneyToClaimKey, value);
    }

    private int MultipliedButtonIgnoreCount
    {
        get => SecurePrefs.GetInt(multipliedIgnoreCountKey, 0);
        set => SecurePrefs.SetInt(multipliedIgnoreCountKey, value);
    }

    private int multiplier => MultiplierFor(MultipliedButtonIgnoreCount);

    /// <summary>The multiplier after <paramref name="plainClaims"/> plain claims in a row.</summary>
    public static int MultiplierFor(int plainClaims) => plainClaims switch
    {
        <= 0 => 2,
        <= 2 => 3,
        <= 5 => 4,
        _ => 5,
    };

    /// <summary>True from a claim or a video request until its animation is over.</summary>
    public bool IsClaiming => isClaiming;

    /// <summary>Coin icons still in flight.</summary>
    public int CoinsInFlight => sequences.Count(static s => s.IsActive() && !s.IsComplete());

    protected override void Awake()
    {
        Instance = this;
        CreditParked(moneyToClaimKey, coinsKey);
    }

    /// <summary>Leaving the screen unclaimed (retry, menu) pays the parked amount as it is.</summary>
    protected override void OnDisable()
    {
        CreditParked(moneyToClaimKey, coinsKey);
    }

    /// <summary>Prepares the screen for <paramref name="amount"/> coins and parks them until they are claimed.</summary>
    public void SetupMoney(int amount)
    {
        isClaiming = false;
        sequences.Clear(); // the coins of an earlier claim have all landed by now
        OnStart.Invoke();
        amount = Math.Max(0, amount);
        SetActive(claimMultipliedButton, amount > 0);
        SetActive(claimedButton, false);
        SetActive(claimButton, true);
        MoneyToClaim = amount;
        SetText(scoreText, MoneyToClaim);
        currentMoney = Coins;
        SetText(cashText, currentMoney);
        if (IsAlive(multiplierText))
        {
            multiplierText.text = MultiplierLabel(multiplier);
        }
    }

    /// <summary>"X{0}" with the multiplier, as the multiplied-claim button shows it.</summary>
    public static string MultiplierLabel(int value) =>
        "X" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The plain claim: the amount ×1, and the next screen's multiplier grows.</summary>
    public void Claim()
    {
        if (isClaiming)
        {
            return;
        }

        isClaiming = true;
        var a = MoneyToClaim;
        Coins = StoredCounter.Add(Coins, a);
        MoneyToClaim = 0;
        MultipliedButtonIgnoreCount = StoredCounter.Add(MultipliedButtonIgnoreCount, 1);
        LastClaimed = a;
        HandFocusOn();
        SetActive(claimMultipliedButton, false);
        SetActive(claimedButton, false);
        SetActive(claimButton, false);
        Finish(a);
    }

    /// <summary>The multiplied claim: asks for a rewarded video; the ads routing pays it through <see cref="OnClaimVideoSuccess"/>.</summary>
    public void ClaimWatchVideo()
    {
        if (isClaiming)
        {
            return;
        }

        isClaiming = true;
        // The video pays the manager that asked for it, so only the screen that is up reacts and credits.
        Instance = this;
        var ads = AdsManager.Instance;
        if (IsAlive(ads))
        {
            ads.ShowRewardedVideo(AdsManager.RewardType.ClaimMultiplied, null);
        }
    }

    /// <summary>After a watched video: the amount × the multiplier, which then falls back to ×2.</summary>
    public void OnClaimVideoSuccess()
    {
        var a = (int)Math.Min((long)MoneyToClaim * multiplier, int.MaxValue);
        Coins = StoredCounter.Add(Coins, a);
        MoneyToClaim = 0;
        MultipliedButtonIgnoreCount = 0;
        LastClaimed = a;
        HandFocusOn();
        SetActive(claimMultipliedButton, false);
        SetActive(claimedButton, true);
        SetActive(claimButton, false);
        if (IsAlive(claimedButton))
        {
            claimedButton.transform.DOComplete();
            claimedButton.transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.25f, 3, 1f);
        }

        isClaiming = true;
        Finish(a);
    }

    private void Finish(int amount)
    {
        if (amount > 0 && IsAlive(claimNormalPosition) && IsAlive(moneyPosition))
        {
            AnimateCash(amount, claimNormalPosition, moneyPosition);
        }
        else
        {
            SetText(cashText, Coins);
            OnFinished.Invoke();
            isClaiming = false;
        }
    }

    private void AnimateCash(int amount, Transform startPosition, Transform endPosition)
    {
        if (IsAlive(scoreText))
        {
            SetText(scoreText, amount);
            scoreText.transform.DOComplete();
            scoreText.transform.DOPunchScale(Vector3.one, 0.25f, 3, 1f);
        }

        var realAmount = amount;
        var n = devideCash > 0f ? (int)Math.Clamp(amount / devideCash, 0f, Math.Max(0, maxVisualCashSpawns)) : 0;
        var space = IsAlive(cashIcon) ? cashIcon.parent : null;
        if (IsAlive(cashIcon) && IsAlive(space))
        {
            var s = InSpace(space, startPosition);
            var e = InSpace(space, endPosition);
            var iconEuler = cashIcon.localEulerAngles;
            for (var k = 1; k <= n; k++)
            {
                var coin = Instantiate(cashIcon.gameObject, space).transform;
                coin.localRotation = Quaternion.Euler(0f, 0f, Random.Range(0f, 360f));
                coin.localScale = Vector3.one;
                coin.localPosition = s;
                coin.gameObject.SetActive(true);
                var r = Random.insideUnitCircle;
                var burst = s + new Vector3(r.x, r.y, 0f) * cashExplosionForce;
                var t = k / (float)n;
                var landing = cashCollectDuration * t + cashMovementDuration;
                coin.DOPunchScale(new Vector3(1.5f, 1.5f, 1.5f), cashExplosionDuration + landing, 1, 1f);
                coin.DOLocalRotate(iconEuler, landing).SetEase(Ease.OutSine).SetDelay(cashExplosionDuration);
                var sequence = Tweens.Sequence()
                    .Append(coin.DOLocalMove(burst, cashExplosionDuration).SetEase(cashExplosionType))
                    .Append(coin.DOLocalMove(e, landing).SetEase(cashMovementType))
                    .AppendCallback(() => Land(coin, t, realAmount));
                sequences.Add(sequence);
            }
        }

        Tweens.Sequence()
            .AppendInterval(cashExplosionDuration + cashMovementDuration + cashCollectDuration + 0.25f)
            .AppendCallback(() =>
            {
                SetText(cashText, StoredCounter.Add(currentMoney, realAmount));
                OnFinished.Invoke();
                isClaiming = false;
            });

        // Tweens run at real-time speed while the game is slowed (the run controller puts this back at its creation).
        if (Time.timeScale > 0f)
        {
            Tweens.timeScale = 1f / Time.timeScale;
        }
    }

    /// <summary>
    /// Where <paramref name="point"/> stands in the local space of <paramref name="space"/>. UI is placed by its rects,
    /// so two UI objects meet through the screen; plain objects through their transforms.
    /// </summary>
    private static Vector3 InSpace(Transform space, Transform point)
    {
        var from = point.GetComponent<RectTransform>();
        var to = space.GetComponent<RectTransform>();
        if (from is not null && to is not null
            && to.ScreenPointToLocal(from.LocalToScreenPoint(from.rect.center), out var local))
        {
            return new Vector3(local.x, local.y, 0f);
        }

        return space.InverseTransformPoint(point.position);
    }

    private void Land(Transform coin, float t, int realAmount)
    {
        if (IsAlive(cashText))
        {
            var value = Math.Ceiling(currentMoney + ((double)realAmount * t));
            SetText(cashText, (int)Math.Min(value, int.MaxValue));
            cashText.transform.DOComplete();
            cashText.transform.DOPunchScale(new Vector3(0.75f, 0.75f, 0.75f), 0.1f, 2, 1f);
        }

        if (useVibrations)
        {
            if (Application.isMobilePlatform)
            {
                Haptics.Current.Vibrate(50);
            }
            else
            {
                Haptics.Current.LightImpact();
            }
        }

        if (IsAlive(coin))
        {
            coin.DOKill();
            Destroy(coin.gameObject);
        }
    }

    protected override void Update()
    {
        if (!isClaiming)
        {
            return;
        }

        if (sequences.Count == 0)
        {
            isClaiming = false;
        }

        if (SkipPressed())
        {
            // In flight order, so the balance ends on the last coin's count: the final balance.
            foreach (var sequence in sequences)
            {
                sequence.Complete(true);
            }

            sequences.Clear();
        }
    }

    /// <summary>Any key, mouse button or pad button pressed this frame.</summary>
    private static bool SkipPressed() =>
        Input.anyKeyDown || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)
        || Input.GetButtonDown("Submit") || Input.GetButtonDown("Cancel") || Input.GetButtonDown("Jump")
        || Input.GetButtonDown("Fire1");

    /// <summary>Credits a parked amount ×1 and clears it; nothing when none is parked.</summary>
    internal static void CreditParked(string parkedKey, string coinsKey)
    {
        var parked = SecurePrefs.GetInt(parkedKey, 0);
        if (parked == 0)
        {
            return;
        }

        if (parked > 0)
        {
            StoredCounter.Add(coinsKey, parked);
        }

        SecurePrefs.SetInt(parkedKey, 0);
    }

    /// <summary>Credits <paramref name="amount"/> at once (a run whose claim screen never shows).</summary>
    internal static void Credit(string key, int amount)
    {
        if (amount <= 0)
        {
            return;
        }

        StoredCounter.Add(key, amount);
    }

    /// <summary>Before the claim buttons go: the focus one of them holds moves on to the next step.</summary>
    private void HandFocusOn()
    {
        var es = EventSystem.current;
        var selected = es.currentSelectedGameObject;
        if (selected is not null && selected.transform.IsChildOf(transform) && IsAlive(focusAfterClaim)
            && focusAfterClaim.gameObject.activeInHierarchy)
        {
            es.SetSelectedGameObject(focusAfterClaim.gameObject);
        }
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (IsAlive(go))
        {
            go.SetActive(on);
        }
    }

    private static void SetText(Text? text, int value)
    {
        if (IsAlive(text))
        {
            text.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private sealed class ClaimTally
    {
        public int lastClaimed;
    }
}
