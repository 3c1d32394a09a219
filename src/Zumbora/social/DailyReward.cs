using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The seven-day reward calendar. The services keep the claims: one a UTC day of their clock per account, the
/// amount from their table; after the table's last day the calendar starts again at day 1. The screen shows what
/// they say, the amounts too (the table is the operator's; tiles past its days are hidden).
/// </summary>
public sealed class DailyReward : Behaviour
{
    /// <summary>One tile per day: text child 0 the caption, 1 the coins, child 3 the claimed mark.</summary>
    public GameObject[] RewardObjs = [];
    public Picture?[] objSprite = [];
    /// <summary>What each calendar day pays: the services' table once they have answered.</summary>
    public int[] coins = [50, 500, 600, 700, 800, 900, 10000];
    public Button? RewardButton;
    public ScalerAnimationHandler? ScalingAnim;
    public GameObject? TargetCanvas;
    /// <summary>Says when the next claim opens, or why a claim did not go through.</summary>
    public Text? statusText;

    /// <summary>The wall clock in UTC, for the countdown only; tests set their own.</summary>
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    private bool _claiming;
    private int _shownSecond = -1;
    // what the services said: days claimed in this round of the calendar, and whether today's claim is made
    private int _claims;
    private bool _claimedToday;
    private bool _known;
    // a refusal's reason stays in view this long before the countdown comes back
    private float _reasonLeft;
    public const float ReasonSeconds = 3f;

    public int Days => Math.Min(RewardObjs.Length, coins.Length);

    /// <summary>The services have answered since the screen opened.</summary>
    public bool Known => _known;

    protected override void OnEnable()
    {
        _known = false;
        ShowTiles();
        CoinOps.Call("daily", null, Take, why => { if (statusText != null && !IsDestroyed) statusText.text = why; });
    }

    private void Take(System.Text.Json.Nodes.JsonObject state)
    {
        if (IsDestroyed) return;
        int[]? amounts = state["amounts"] is System.Text.Json.Nodes.JsonArray a
            ? a.Select(n => n is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out long x) ? (int)Math.Clamp(x, 0, int.MaxValue) : 0).ToArray()
            : null;
        ShowState(CoinOps.Long(state, "claims"), state["claimedToday"]?.GetValue<bool>() ?? false, amounts);
    }

    /// <summary>Shows the services' state: claims made so far in all, whether today's is one of them, and the amounts of their table.</summary>
    public void ShowState(long claims, bool claimedToday, int[]? amounts = null)
    {
        if (amounts is { Length: > 0 }) coins = amounts;
        _claims = Days == 0 ? 0 : (int)(claims % Days);
        _claimedToday = claimedToday;
        // the day just claimed stays marked until the next one opens
        if (_claimedToday && _claims == 0 && claims > 0) _claims = Days;
        _known = true;
        ShowTiles();
    }

    protected override void Update()
    {
        if (_reasonLeft > 0) { _reasonLeft -= Time.deltaTime; return; }
        if (_claiming || statusText == null || !_claimedToday) return;
        var left = TimeUntilNextClaim(utcNow());
        int second = (int)left.TotalSeconds;
        if (second == _shownSecond) return;
        _shownSecond = second;
        statusText.text = "Next reward in " + FortuneWheelManager.Countdown(left);
    }

    /// <summary>Lays the tiles out by the claim count the services gave.</summary>
    public void ShowTiles()
    {
        int c = ClaimCount();
        for (int i = 0; i < RewardObjs.Length; i++)
        {
            var tile = RewardObjs[i];
            tile.SetActive(i < Days);
            if (i >= Days) continue;
            if (tile.GetComponent<Image>() is { } face && objSprite.Length > 1)
                face.sprite = i == c ? objSprite[1] : objSprite[0];
            if (Child(tile, 0)?.GetComponent<Text>() is { } day) day.text = "Day " + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (Child(tile, 1)?.GetComponent<Text>() is { } amount) amount.text = UpdateCoinsFrameValue.Format(coins[i]);
            Child(tile, 3)?.SetActive(i < c);
        }
        bool open = _known && !_claimedToday && c < Days;
        if (RewardButton != null) RewardButton.interactable = open;
        _shownSecond = -1;
        if (statusText != null) statusText.text = !_known ? "Checking today's reward…" : open ? "Day " + (c + 1).ToString(CultureInfo.InvariantCulture) + " is ready to claim" : "";
    }

    public void ClaimRewardClicked()
    {
        Log.Info("Close Reward Clicked");
        if (_claiming || !_known) return;
        if (ClaimedToday())
        {
            ShowReason(CoinOps.AlreadyClaimedToday);
            return;
        }
        int c = ClaimCount();
        _claiming = true;
        if (RewardButton != null) RewardButton.interactable = false;
        CoinOps.Call("daily", new System.Text.Json.Nodes.JsonObject(), reply =>
        {
            _claiming = false;
            if (IsDestroyed) return;
            long amount = CoinOps.Long(reply, "amount");
            _claimedToday = true;
            _claims = c + 1;
            if (c < RewardObjs.Length) Child(RewardObjs[c], 3)?.SetActive(true);
            // what was paid stays in view until the window closes (the countdown would cover it at once)
            ShowReason("+" + UpdateCoinsFrameValue.Format((int)Math.Clamp(amount, 0, int.MaxValue)) + " coins!");
            Invoke(nameof(CloseScene), 1f);
        }, why =>
        {
            _claiming = false;
            if (IsDestroyed) return;
            if (why == CoinOps.AlreadyClaimedToday) _claimedToday = true;
            ShowTiles();
            // "Already claimed today", or why the services could not book it
            ShowReason(why);
        });
    }

    private void ShowReason(string why)
    {
        if (statusText != null) statusText.text = why;
        _reasonLeft = ReasonSeconds;
        _shownSecond = -1;
    }

    public void CloseScene()
    {
        if (TargetCanvas == null) return;
        if (ScalingAnim != null && TargetCanvas.activeInHierarchy) ScalingAnim.DeScale(TargetCanvas);
        else InitMenuScript.Close(TargetCanvas);
    }

    /// <summary>Days claimed in this round of the calendar, never past the last tile.</summary>
    public int ClaimCount() => Math.Clamp(_claims, 0, Days);

    public bool ClaimedToday() => _claimedToday;

    /// <summary>The time to the next UTC midnight.</summary>
    public static TimeSpan TimeUntilNextClaim(DateTime utc) => utc.Date.AddDays(1) - utc;

    private static GameObject? Child(GameObject tile, int index) =>
        index < tile.transform.childCount ? tile.transform.GetChild(index).gameObject : null;
}
