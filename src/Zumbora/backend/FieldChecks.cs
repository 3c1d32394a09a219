using System.Globalization;
using System.Text.RegularExpressions;

namespace Zumbora.Backend;

/// <summary>The account and withdrawal screens' field rules; each returns the text to show, or null when the fields pass.</summary>
public static partial class FieldChecks
{
    public const string MatchEmailPattern =
        @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$";

    public const string PasswordLengthText = "password must contain minimum 6 character and maximum 12 characters.";
    public const string ConfirmLengthText = "ConfirmPassword must contain minimum 6 character and maximum 12 characters.";
    public const string PasswordClassText = "password must contain 1 uppercase character,1 lowercase character,1 special character";
    public const string ConfirmClassText = "ConfirmPassword must contain 1 uppercase character,1 lowercase character,1 special character";

    // \w as letters, digits and underscore in ASCII, as the rule says
    [GeneratedRegex(MatchEmailPattern, RegexOptions.ECMAScript)]
    private static partial Regex EmailRegex();
    [GeneratedRegex("(?=.*[A-Z])", RegexOptions.CultureInvariant)] private static partial Regex Upper();
    [GeneratedRegex("(?=.*[a-z])", RegexOptions.CultureInvariant)] private static partial Regex Lower();
    [GeneratedRegex("(?=.*[~!@#$%^&*()_-])", RegexOptions.CultureInvariant)] private static partial Regex Special();

    public static bool validateEmail(string? email) => email != null && EmailRegex().IsMatch(email);

    private static bool LengthOk(string s) => s.Length >= 6 && s.Length <= 12;
    public static bool HasClasses(string s) => Upper().IsMatch(s) && Lower().IsMatch(s) && Special().IsMatch(s);

    private static string? EmailText(string email) =>
        validateEmail(email) ? null : email.Length == 0 ? "Email Can't be Blank" : "Invalid Email id";

    /// <summary>The main backend's registration, in the screen's order.</summary>
    public static string? Registration(string name, string email, string password, string confirm, string city, string mobile)
    {
        if (name.Length == 0) return "Name Can't be Blank";
        if (EmailText(email) is { } e) return e;
        if (Reset(password, confirm) is { } p) return p;
        if (!HasClasses(password)) return PasswordClassText;
        if (!HasClasses(confirm)) return ConfirmClassText;
        if (city.Length == 0) return "City Can't be Blank";
        if (mobile.Length == 0) return "Mobile Number Can't be Blank";
        return null;
    }

    /// <summary>
    /// The second backend's sign-up screen (the referral code is required there). It skips the confirm field's own
    /// length and class rules, which cannot fail once the two fields are equal, so its order is the registration's.
    /// </summary>
    public static string? Signup(string name, string email, string password, string confirm, string city, string mobile, string referral) =>
        Registration(name, email, password, confirm, city, mobile)
        ?? (referral.Length == 0 ? "Refferal code Can't be Blank" : null);

    /// <summary>The reset panel; the e-mail and the code go as typed.</summary>
    public static string? Reset(string password, string confirm)
    {
        if (password.Length == 0) return "Password Can't be Blank";
        if (!LengthOk(password)) return PasswordLengthText;
        if (confirm.Length == 0) return "Confirm Password Can't be Blank";
        if (password != confirm) return "Password and Confirm Password Must be same";
        if (!LengthOk(confirm)) return ConfirmLengthText;
        return null;
    }

    /// <summary>The 5 % charge of a withdrawal, computed in single precision and truncated toward zero.</summary>
    public static int ServiceTax(int amount) => (int)(amount * 0.05f);

    /// <summary>What the withdrawal panel shows for a typed amount.</summary>
    public readonly record struct AmountCheck(bool Valid, string? Minimum, int ServiceTax, int Net);

    /// <summary>
    /// The amount field's rule: only earned coins, at least the minimum, at most the win balance. Null for an empty
    /// field; an amount too large for an int is more than any balance.
    /// </summary>
    public static AmountCheck? Amount(string typed, int winAmount, int minimum)
    {
        if (typed.Length == 0) return null;
        if (winAmount <= 0) return new AmountCheck(false, "Can only redeem earned coins", 0, 0);
        if (!int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
            return typed.All(char.IsAsciiDigit)
                ? new AmountCheck(false, "Amount should be less or equal to earned coins", 0, 0)
                : new AmountCheck(false, null, 0, 0);
        if (amount < minimum) return new AmountCheck(false, "The smallest amount you can withdraw is " + minimum.ToString(CultureInfo.InvariantCulture), 0, 0);
        if (amount <= winAmount)
        {
            var tax = ServiceTax(amount);
            return new AmountCheck(true, null, tax, amount - tax);
        }
        return new AmountCheck(false, "Amount should be less or equal to earned coins", 0, 0);
    }
}
