/*
 * Runs a prize wheel with a timed free spin and a paid one. Update sets the buttons, counts down
 * to the next free spin and, while _isStarted, moves the wheel. TurnWheelButtonClick starts a free
 * spin at once, but a paid one only after the cost has been stored. TurnWheel draws the winning
 * sector before any movement, so the rotation merely plays out a settled result, and RotationStep
 * invokes that sector's callback at the end. _isStarted and _creditInFlight together keep spins
 * and coin updates from overlapping.
 */
using System.Collections;
using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The fortune wheel: a free spin whenever its timer has run out, a paid spin for <see cref="TurnCost"/> coins.
/// A spin draws a sector by weight, turns the wheel to it over four eased seconds and credits its coins.
/// </summary>
public sealed class FortuneWheelManager : Behaviour
{
    /// <summary>
    /// Holds the time of the last free spin as DateTime ticks written in decimal.
    /// </summary>
    public const string LAST_FREE_TURN_TIME_NAME = "LastFreeTurnTimeTicks";
    public const float SpinSeconds = 4f;

    /// <summary>
    /// The order matters: the sector at index i stops at (i + 1) times the sector angle, so it must
    /// match the picture on the wheel.
    /// </summary>
    public FortuneWheelSector[] Sectors = [];
    public GameObject? Circle;
    public int TurnCost = 300;
    public bool IsPaidTurnEnabled = true;
    public bool IsFreeTurnEnabled = true;
    /// <summary>
    /// The three limits add up to one wait between free spins; the defaults give 10 seconds.
    /// </summary>
    public int TimerMaxHours;
    public int TimerMaxMinutes;
    public int TimerMaxSeconds = 10;
    public Button? FreeTurnButton;
    public Button? PaidTurnButton;
    public GameObject? FreeTurnIndicator;
    public GameObject? TimeToFreeTurnIndicator;
    public Text? timeToFreeText;
    public GameObject? NextTurnTimerWrapper;
    public Text? NextFreeTurnTimerText;
    public Text? DeltaCoinsText;
    public Text? CurrentCoinsText;

    /// <summary>The local wall clock; tests set their own.</summary>
    public Func<DateTime> now = () => DateTime.Now;

    public bool _isStarted;
    /// <summary>
    /// Where the wheel rests, from 0 to 359 after a spin; the next spin starts from here.
    /// </summary>
    public float _startAngle;
    public float _finalAngle;
    public float _currentLerpRotationTime;
    public int _previousCoinsAmount;
    public int _timerRemainingHours, _timerRemainingMinutes, _timerRemainingSeconds;
    public DateTime _nextFreeTurnTime;
    /// <summary>
    /// Turned on by UpdateFreeTurnTimer when the wait is over and off by SetNextFreeTime.
    /// </summary>
    public bool _isFreeTurnAvailable;
    public FortuneWheelSector? _finalSector;

    /// <summary>A coin update sent and not yet answered; no new spin starts meanwhile.</summary>
    private bool _creditInFlight;
    /// <summary>
    /// A value no countdown can have, so the first update after a reset writes its text.
    /// </summary>
    private int _shownSecond = int.MinValue;

    /// <summary>
    /// Prefers the loaded player data and uses the local count only when there is none.
    /// </summary>
    private static int Coins => GameManager.Instance.myPlayerData?.GetCoins() ?? GameManager.Instance.coinsCount;

    protected override void Awake()
    {
        Log.Info("Fortune wheel awake");
        var data = GameManager.Instance.myPlayerData;
        // The cloud's time replaces the local one, and this must happen before SetNextFreeTime
        // reads the key. Without a cloud time the present moment is stored, so the full wait
        // begins now.
        var cloud = data?.GetLastFortuneTime() ?? now().Ticks.ToString(CultureInfo.InvariantCulture);
        LocalSettings.SetString(LAST_FREE_TURN_TIME_NAME, cloud);
        foreach (var s in Sectors)
            if (s.ValueTextObject != null) s.ValueTextObject.text = s.RewardValue;
        // With free spins off, _isFreeTurnAvailable stays false and ShowTurnButtons never offers
        // one.
        if (!IsFreeTurnEnabled) NextTurnTimerWrapper?.SetActive(false);
        else
        {
            SetNextFreeTime();
            if (!LocalSettings.HasKey(LAST_FREE_TURN_TIME_NAME))
                LocalSettings.SetString(LAST_FREE_TURN_TIME_NAME, now().AddHours(-24).Ticks.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void Start() => timeToFreeText ??= TimeToFreeTurnIndicator?.GetComponentInChildren<Text>();

    protected override void OnEnable()
    {
        DeltaCoinsText?.gameObject.SetActive(false);
        if (!_isStarted) ShowBalance(Coins);
    }

    protected override void Update()
    {
        ShowTurnButtons();
        if (IsFreeTurnEnabled) UpdateFreeTurnTimer();
        if (_isStarted) RotationStep(Time.deltaTime);
    }

    // ---- the draw --------------------------------------------------------------------------------------
    /// <summary>The angle a sector (from 1) stops at: 360 / n in whole degrees, times k.</summary>
    public static int SectorAngle(int sectorCount, int k) => 360 / sectorCount * k;

    /// <summary>The sector (from 0) that a draw r of 1 to total − 1 picks: the first whose running sum reaches r.</summary>
    public static int PickSector(IReadOnlyList<int> weights, int r)
    {
        // With weights 10, 20 and 30, a draw of 25 passes the first sum, 10, and stops at the
        // second, 30, which gives index 1. A zero weight adds nothing to the sum, so a draw of 1
        // or more cannot pick that sector.
        int sum = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            if (sum >= r) return i;
        }
        // Reached only when r exceeds the sum of the weights, or with an empty list, where it
        // gives −1.
        return weights.Count - 1;
    }

    /// <summary>The wheel's rotation t seconds into a spin (smootherstep easing over four seconds).</summary>
    public static float SpinAngle(float startAngle, float finalAngle, float t)
    {
        // Clamped, so times before the start or past the end give exactly the start or final
        // angle.
        float x = Math.Clamp(t / SpinSeconds, 0f, 1f);
        // Starts and stops gently: a quarter of the way through the time gives about 0.10 of the
        // turn, half gives 0.5 and the end gives 1.
        float eased = x * x * x * (x * (6f * x - 15f) + 10f);
        return startAngle + (finalAngle - startAngle) * eased;
    }

    /// <summary>"hh:mm:ss"; hours past a day keep counting so a long wait never reads as ready.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // Total hours, not the hours part: 26 hours and 5 minutes read 26:05:00, where left.Hours
        // would show 02.
        int h = (int)left.TotalHours;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", h, left.Minutes, left.Seconds);
    }

    // ---- the free-spin timer ---------------------------------------------------------------------------
    public void SetNextFreeTime()
    {
        Log.Info("Next free turn");
        _timerRemainingHours = TimerMaxHours;
        _timerRemainingMinutes = TimerMaxMinutes;
        _timerRemainingSeconds = TimerMaxSeconds;
        var last = LastFreeTurn();
        // Counted from the stored last spin, not from now, so time spent away from the wheel
        // counts. A spin at 12:00:00 with the default limits opens the next at 12:00:10.
        _nextFreeTurnTime = last.AddHours(TimerMaxHours).AddMinutes(TimerMaxMinutes).AddSeconds(TimerMaxSeconds);
        // Closed until UpdateFreeTurnTimer has compared the new time with the clock.
        _isFreeTurnAvailable = false;
        _shownSecond = int.MinValue;
        Log.Info(LocalSettings.GetInt(StaticStrings.NotificationsKey) == 0 ? "Start notification" : "Notification disabled");
    }

    private DateTime LastFreeTurn()
    {
        var raw = LocalSettings.GetString(LAST_FREE_TURN_TIME_NAME);
        // The range check guards the DateTime constructor, which throws on ticks outside it. A
        // missing or unreadable value counts as a spin just taken, so the player waits the full
        // time.
        return long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks)
            : now();
    }

    private void UpdateFreeTurnTimer()
    {
        // Once the spin is open there is nothing to count until SetNextFreeTime closes it again.
        if (_isFreeTurnAvailable) return;
        var left = _nextFreeTurnTime - now();
        // Less than a whole second would read 00:00:00, so the spin opens then instead of showing
        // a zero countdown.
        if (left.TotalSeconds < 1)
        {
            FreeTurnIndicator?.SetActive(true);
            TimeToFreeTurnIndicator?.SetActive(false);
            if (NextFreeTurnTimerText != null) NextFreeTurnTimerText.text = "Ready!";
            _isFreeTurnAvailable = true;
            return;
        }
        FreeTurnIndicator?.SetActive(false);
        TimeToFreeTurnIndicator?.SetActive(true);
        _timerRemainingHours = (int)left.TotalHours;
        _timerRemainingMinutes = left.Minutes;
        _timerRemainingSeconds = left.Seconds;
        int second = (int)left.TotalSeconds;
        // Runs every frame, but the texts are rewritten only when the whole second changes.
        if (second == _shownSecond) return;
        _shownSecond = second;
        var text = Countdown(left);
        if (NextFreeTurnTimerText != null) NextFreeTurnTimerText.text = text;
        if (timeToFreeText != null) timeToFreeText.text = text;
    }

    public void ResetTimer() => LocalSettings.DeleteKey(LAST_FREE_TURN_TIME_NAME);

    // ---- buttons ---------------------------------------------------------------------------------------
    public void ShowTurnButtons()
    {
        // An available free spin takes precedence over the paid one. If neither can be had because
        // paid spins are off, the free button stays visible but disabled, so the player still sees
        // where the spin will appear.
        bool busy = _isStarted || _creditInFlight;
        if (_isFreeTurnAvailable)
        {
            ShowFreeTurnButton();
            if (busy) DisableFreeTurnButton(); else EnableFreeTurnButton();
        }
        else if (!IsPaidTurnEnabled)
        {
            ShowFreeTurnButton();
            DisableFreeTurnButton();
        }
        else
        {
            ShowPaidTurnButton();
            if (!busy && Coins >= TurnCost) EnablePaidTurnButton(); else DisablePaidTurnButton();
        }
    }

    public void EnableButton(Button? button)
    {
        if (button == null) return;
        button.normalTint = Color.white;
        button.interactable = true;
    }

    public void DisableButton(Button? button)
    {
        if (button == null) return;
        button.disabledTint = Color.white.WithAlpha(0.5f);
        button.interactable = false;
    }

    public void EnableFreeTurnButton() => EnableButton(FreeTurnButton);
    public void DisableFreeTurnButton() => DisableButton(FreeTurnButton);
    public void EnablePaidTurnButton() => EnableButton(PaidTurnButton);
    public void DisablePaidTurnButton() => DisableButton(PaidTurnButton);

    public void ShowFreeTurnButton()
    {
        FreeTurnButton?.gameObject.SetActive(true);
        PaidTurnButton?.gameObject.SetActive(false);
    }

    public void ShowPaidTurnButton()
    {
        PaidTurnButton?.gameObject.SetActive(true);
        FreeTurnButton?.gameObject.SetActive(false);
    }

    // ---- spins -----------------------------------------------------------------------------------------
    public void TurnWheelButtonClick()
    {
        // one spin and one coin update at a time
        if (_isStarted || _creditInFlight) return;
        if (_isFreeTurnAvailable) TurnWheelForFree();
        else if (IsPaidTurnEnabled && Coins >= TurnCost)
        {
            // Read before AddCoins, because the balance may already lack the cost when the answer
            // arrives, and TurnWheel needs the old figure to count down from.
            int before = Coins;
            // Set before the call, so a callback that runs at once still leaves it false; set
            // afterwards, it could lock the wheel.
            _creditInFlight = true;
            OnlineManager.AddCoins(-TurnCost, stored =>
            {
                _creditInFlight = false;
                // A cost that was not stored starts no spin.
                if (stored && !IsDestroyed) TurnWheel(false, before);
            });
        }
    }

    public void TurnWheelForFree() => TurnWheel(true);

    public void TurnWheelForCoins() => TurnWheel(false);

    /// <param name="paidBefore">the balance before the button's coin update took the cost, when it did</param>
    private void TurnWheel(bool isFree, int? paidBefore = null)
    {
        if (Sectors.Length == 0) return;
        Log.Info("turn wheel");
        _currentLerpRotationTime = 0;
        int total = 0;
        var weights = new int[Sectors.Length];
        for (int i = 0; i < Sectors.Length; i++) { weights[i] = Sectors[i].Probability; total += weights[i]; }
        // weights summing to 1 or less leave no number to draw
        if (total < 2) { Log.Error("fortune wheel weights sum to less than 2"); return; }
        int r = Rng.Range(1, total);
        int k = PickSector(weights, r);
        _finalSector = Sectors[k];
        // Five whole turns plus the stopping angle. With 8 sectors and k = 2 this is 1800 + 45 × 3
        // = 1935, which looks the same as 135. The + 1 is there because SectorAngle counts from 1
        // and PickSector from 0.
        _finalAngle = 1800 + SectorAngle(Sectors.Length, k + 1);
        _isStarted = true;
        var gm = GameManager.Instance;
        _previousCoinsAmount = paidBefore ?? gm.coinsCount;
        if (isFree)
        {
            var ticks = now().Ticks.ToString(CultureInfo.InvariantCulture);
            // Written before SetNextFreeTime, which reads this key to work out the next free spin.
            LocalSettings.SetString(LAST_FREE_TURN_TIME_NAME, ticks);
            // the cloud keeps the same time, or the next start of the wheel would offer the spin again
            gm.myPlayerData?.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.FortuneWheelLastFreeKey] = ticks });
            SetNextFreeTime();
        }
        else
        {
            // After the button's update the balance already lacks the cost, so it is only copied;
            // otherwise the cost comes off here. With 1000 coins and a cost of 300, both lead to
            // 700.
            gm.coinsCount = paidBefore.HasValue ? Coins : gm.coinsCount - TurnCost;
            ShowDelta("-" + TurnCost.ToString(CultureInfo.InvariantCulture));
            Invoke(nameof(HideCoinsDelta), 1f);
            StartCoroutine(AnimateBalance());
        }
    }

    /// <summary>One frame of the spin; the winner's reward fires when four seconds have passed.</summary>
    public void RotationStep(float deltaTime)
    {
        _currentLerpRotationTime += deltaTime;
        if (_currentLerpRotationTime <= SpinSeconds)
        {
            if (Circle != null && Circle.transform.localRotation != _finalAngle)
                Circle.transform.localRotation = SpinAngle(_startAngle, _finalAngle, _currentLerpRotationTime);
            return;
        }
        // Cleared before the callback, so the spin counts as finished by the time the reward is
        // handled.
        _isStarted = false;
        _currentLerpRotationTime = SpinSeconds;
        // Frames rarely land exactly on four seconds, so the last step sets the exact final angle.
        if (Circle != null) Circle.transform.localRotation = _finalAngle;
        // Drops the whole turns: 1935 becomes 135, the same position, so the next spin starts
        // without a jump.
        _startAngle = _finalAngle % 360;
        _finalSector?.RewardCallback.Invoke();
        Invoke(nameof(HideCoinsDelta), 1f);
    }

    public void RewardCoins(int awardCoins)
    {
        var gm = GameManager.Instance;
        // Taken before the coin update, as the figure the balance animation starts from.
        _previousCoinsAmount = Coins;
        ShowDelta("+" + awardCoins.ToString(CultureInfo.InvariantCulture));
        _creditInFlight = true;
        OnlineManager.AddCoins(awardCoins, stored =>
        {
            // Cleared whether or not the coins were stored, so a failed update does not leave the
            // wheel locked.
            _creditInFlight = false;
            if (!stored) Log.Error("the wheel's coins were not stored");
        });
        gm.coinsCount = Coins;
        // Coroutines need an active object; if the wheel was closed meanwhile, OnEnable shows the
        // balance when it opens again.
        if (isActiveAndEnabled) StartCoroutine(AnimateBalance());
    }

    public void HideCoinsDelta() => DeltaCoinsText?.gameObject.SetActive(false);

    private void ShowDelta(string text)
    {
        if (DeltaCoinsText == null) return;
        DeltaCoinsText.text = text;
        DeltaCoinsText.gameObject.SetActive(true);
    }

    private IEnumerator AnimateBalance()
    {
        float elapsed = 0;
        while (elapsed < 0.5f)
        {
            int target = GameManager.Instance.coinsCount;
            // The factor 2 spreads the change over the half second: from 1000 to 1300, 0.25
            // seconds in, it shows 1150. The target is read anew each frame, so a balance that
            // changes meanwhile is followed.
            ShowBalance((int)(_previousCoinsAmount + (target - _previousCoinsAmount) * 2f * elapsed));
            yield return null;
            elapsed += Time.deltaTime;
        }
        // The loop ends short of the full change, so the exact balance is written last and becomes
        // the next starting figure.
        _previousCoinsAmount = GameManager.Instance.coinsCount;
        ShowBalance(_previousCoinsAmount);
    }

    private void ShowBalance(int coins)
    {
        if (CurrentCoinsText != null) CurrentCoinsText.text = UpdateCoinsFrameValue.Format(coins);
    }
}
