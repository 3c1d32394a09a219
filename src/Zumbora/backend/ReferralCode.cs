/*
 * Asks for a referral code and keeps both the code and the player's refusal in the settings. Awake
 * claims the single slot, Start shows the screen to the claimed instance, and the two button
 * actions store their result and hide it.
 */
using Zumbora.Engine;

namespace Zumbora.Backend;

/// <summary>The referral prompt: asks for the inviter's code at every start until the player declines it for good.</summary>
public sealed class ReferralCode : Behaviour
{
    public const string isUserSeenThisDisplay = "isUserSeenThisDisplay";
    public const string referralCodeString = "RefferalCode";

    public GameObject? ReferralScreen;
    public InputField? Code;
    public GameObject? AlertObj;

    /// <summary>The live prompt of the running host.</summary>
    public static ReferralCode? Instance => EngineContext.Current.FindSingle<ReferralCode>() is { IsDestroyed: false } r ? r : null;

    protected override void Awake()
    {
        // A second prompt removes its own object, so only one answers for the host.
        if (!Context.ClaimSingle(this)) { Destroy(gameObject); return; }
    }

    protected override void Start()
    {
        if (Instance != this) return;
        // The flag is stored as text, and a missing one counts as "false", so a new player sees
        // the prompt.
        if (Context.Settings.GetString(isUserSeenThisDisplay, "false") == "false") ReferralScreen?.SetActive(true);
    }

    protected override void OnDestroy() => Context.ReleaseSingle(this);

    public void EnterCode()
    {
        var code = Code?.text ?? "";
        if (code.Length == 0)
        {
            AlertObj?.SetActive(true);
            // Drops the pending hide so the alert gets its full time again: presses at 0 and 1.5
            // seconds hide it at 3.5, not 2.
            CancelInvoke(nameof(DisableAlert));
            Invoke(nameof(DisableAlert), 2f);
            return;
        }
        // Only the code is stored; the seen flag stays as it was, so the prompt returns at the
        // next start.
        Context.Settings.SetString(referralCodeString, code);
        ReferralScreen?.SetActive(false);
    }

    public void NotInterested()
    {
        Context.Settings.SetString(isUserSeenThisDisplay, "true");
        ReferralScreen?.SetActive(false);
    }

    public void DisableAlert() => AlertObj?.SetActive(false);
}
