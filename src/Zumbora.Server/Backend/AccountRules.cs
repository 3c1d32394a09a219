using System.Text.RegularExpressions;

namespace Zumbora.Server.Backend;

/// <summary>
/// The field rules of the sign-up, registration and reset screens, checked again here because a client can
/// send anything. Same order and same texts as the screens, so a refusal reads like the screen's own line.
/// </summary>
public static class AccountRules
{
    public const string NoInviter = "AD00000";

    public const string MatchEmailPattern =
        @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$";

    // the pattern nests quantifiers; the non-backtracking engine keeps a hostile address linear
    private static readonly Regex Email = new(MatchEmailPattern, RegexOptions.NonBacktracking);
    private static readonly Regex Upper = new("(?=.*[A-Z])");
    private static readonly Regex Lower = new("(?=.*[a-z])");
    private static readonly Regex Special = new("(?=.*[~!@#$%^&*()_-])");

    public const int MaxEmail = 254;
    public const int MaxName = 100;
    public const int MaxMobile = 20;
    public const int MaxCity = 100;
    public const int MaxCode = 32;

    public static bool ValidateEmail(string? email) =>
        email != null && email.Length <= MaxEmail && Email.IsMatch(email);

    private static bool LengthOk(string p) => p.Length is >= 6 and <= 12;

    private static bool ClassesOk(string p) => Upper.IsMatch(p) && Lower.IsMatch(p) && Special.IsMatch(p);

    private const string LengthText = "password must contain minimum 6 character and maximum 12 characters.";
    private const string ConfirmLengthText = "ConfirmPassword must contain minimum 6 character and maximum 12 characters.";
    private const string ClassText = "password must contain 1 uppercase character,1 lowercase character,1 special character";
    private const string ConfirmClassText = "ConfirmPassword must contain 1 uppercase character,1 lowercase character,1 special character";

    /// <summary>Registration on the main backend; the first failing rule's text, or null.</summary>
    public static string? CheckRegistration(string name, string email, string password, string confirm, string city, string mobile) =>
        Fields(name, email, password, confirm, city, mobile) ?? Sizes(name, city, mobile);

    /// <summary>
    /// Registration on the second backend (the sign-up screen): the referral code is required. The screen skips
    /// the confirm field's own length and class rules, which cannot fail once the two are equal.
    /// </summary>
    public static string? CheckSignUp(string name, string email, string password, string confirm, string city, string mobile, string referral) =>
        Fields(name, email, password, confirm, city, mobile)
        ?? (referral.Length == 0 ? "Refferal code Can't be Blank" : null)
        ?? Sizes(name, city, mobile);

    /// <summary>The reset screen's rules for the new password.</summary>
    public static string? CheckReset(string password, string confirm)
    {
        if (password.Length == 0) return "Password Can't be Blank";
        if (!LengthOk(password)) return LengthText;
        if (confirm.Length == 0) return "Confirm Password Can't be Blank";
        if (password != confirm) return "Password and Confirm Password Must be same";
        if (!LengthOk(confirm)) return ConfirmLengthText;
        return null;
    }

    // the fields both registrations share, in the screens' order
    private static string? Fields(string name, string email, string password, string confirm, string city, string mobile)
    {
        if (name.Length == 0) return "Name Can't be Blank";
        if (!ValidateEmail(email)) return email.Length == 0 ? "Email Can't be Blank" : "Invalid Email id";
        if (CheckReset(password, confirm) is { } p) return p;
        if (!ClassesOk(password)) return ClassText;
        if (!ClassesOk(confirm)) return ConfirmClassText;
        if (city.Length == 0) return "City Can't be Blank";
        if (mobile.Length == 0) return "Mobile Number Can't be Blank";
        return null;
    }

    // the screens set no upper bounds; the store does
    private static string? Sizes(string name, string city, string mobile)
    {
        if (name.Length > MaxName) return "Name is too long";
        if (city.Length > MaxCity) return "City is too long";
        if (mobile.Length > MaxMobile) return "Mobile Number is too long";
        return null;
    }

    /// <summary>A positive whole number of coins in plain digits that fits the client's int.</summary>
    public static bool TryAmount(string? text, out long amount)
    {
        amount = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 10) return false;
        foreach (var c in text) if (c is < '0' or > '9') return false;
        amount = long.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        return amount is > 0 and <= int.MaxValue;
    }
}
