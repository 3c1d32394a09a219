using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The seven-day reward calendar. One claim per UTC day credits that day's coins on the cloud balance; after the
/// seventh day the calendar starts again at day 1.
/// </summary>
public sealed class DailyReward : Behaviour
{
    public const string ClaimRewardsKey = "ClaimRewards";
    public const string RewardsKeyPrefix = "Rewards_";
    /// <summary>The UTC date (yyyy-MM-dd) of the last claim: the day of the year alone repeats every year.</summary>
    public const string LastClaimDateKey = "RewardsLastClaimDate";

    /// <summary>One tile per day: text child 0 the caption, 1 the coins, child 3 the claimed mark.</summary>
    public GameObject[] RewardObjs = [];
    public Picture?[] objSprite = [];
    public int[] coins = [50, 500, 600, 700, 800, 900, 10000];
    public Button? RewardButton;
    public ScalerAnimationHandler? ScalingAnim;
    public GameObject? TargetCanvas;
    /// <summary>Says when the next claim opens, or why a claim did not go through.</summary>
    public Text? statusText;

    /// <summary>The wall clock in UTC; tests set their own.</summary>
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    private bool _claiming;
    private int _shownSecond = -1;

    public int Days => RewardObjs.Length;

    protected override void OnEnable() => ShowTiles();

    protected override void Update()
    {
        if (_claiming || statusText == null || !ClaimedToday()) return;
        var left = TimeUntilNextClaim(utcNow());
        int second = (int)left.TotalSeconds;
        if (second == _shownSecond) return;
        _shownSecond = second;
        statusText.text = "Next reward in " + FortuneWheelManager.Countdown(left);
    }

    /// <summary>Lays the tiles out by the claim count; a finished calendar starts again on a new day.</summary>
    public void ShowTiles()
    {
        if (LocalSettings.GetInt(ClaimRewardsKey) >= Days && !ClaimedToday()) LocalSettings.SetInt(ClaimRewardsKey, 0);
        int c = ClaimCount();
        for (int i = 0; i < RewardObjs.Length; i++)
        {
            var tile = RewardObjs[i];
            if (tile.GetComponent<Image>() is { } face && objSprite.Length > 1)
                face.sprite = i == c ? objSprite[1] : objSprite[0];
            if (Child(tile, 0)?.GetComponent<Text>() is { } day) day.text = "Day " + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (Child(tile, 1)?.GetComponent<Text>() is { } amount) amount.text = UpdateCoinsFrameValue.Format(coins[i]);
            Child(tile, 3)?.SetActive(i < c);
        }
        bool open = !ClaimedToday() && c < Days;
        if (RewardButton != null) RewardButton.interactable = open;
        _shownSecond = -1;
        if (statusText != null) statusText.text = open ? "Day " + (c + 1).ToString(CultureInfo.InvariantCulture) + " is ready to claim" : "";
    }

    public void ClaimRewardClicked()
    {
        Log.Info("Close Reward Clicked");
        int c = ClaimCount();
        if (_claiming) return;
        if (ClaimedToday() || c >= Days)
        {
            ShowTiles();
            return;
        }
        _claiming = true;
        if (RewardButton != null) RewardButton.interactable = false;
        OnlineManager.AddCoins(coins[c], stored =>
        {
            _claiming = false;
            if (IsDestroyed) return;
            if (!stored)
            {
                // nothing is recorded, so the same day can be claimed again
                if (statusText != null) statusText.text = "The reward could not be credited. Try again.";
                if (RewardButton != null) RewardButton.interactable = true;
                return;
            }
            var now = utcNow();
            LocalSettings.SetInt(RewardsKeyPrefix + c.ToString(CultureInfo.InvariantCulture), now.DayOfYear);
            LocalSettings.SetString(LastClaimDateKey, now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            LocalSettings.SetInt(ClaimRewardsKey, c + 1);
            if (c < RewardObjs.Length) Child(RewardObjs[c], 3)?.SetActive(true);
            if (statusText != null) statusText.text = "+" + UpdateCoinsFrameValue.Format(coins[c]) + " coins!";
            Invoke(nameof(CloseScene), 1f);
        });
    }

    public void CloseScene()
    {
        if (TargetCanvas == null) return;
        if (ScalingAnim != null && TargetCanvas.activeInHierarchy) ScalingAnim.DeScale(TargetCanvas);
        else InitMenuScript.Close(TargetCanvas);
    }

    /// <summary>Days claimed so far, never past the last tile.</summary>
    public int ClaimCount() => Math.Clamp(LocalSettings.GetInt(ClaimRewardsKey), 0, Days);

    public bool ClaimedToday() =>
        LocalSettings.GetString(LastClaimDateKey) == utcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The time to the next UTC midnight.</summary>
    public static TimeSpan TimeUntilNextClaim(DateTime utc) => utc.Date.AddDays(1) - utc;

    private static GameObject? Child(GameObject tile, int index) =>
        index < tile.transform.childCount ? tile.transform.GetChild(index).gameObject : null;
}
