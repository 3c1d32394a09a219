using Xunit;
using Zumbora.Backend;

namespace Zumbora.Tests.Backend;

public class FieldCheckTests
{
    /// <summary>
    /// Passes both the length and the class check, so a row using it fails elsewhere or not at all.
    /// It has to be const, because attribute arguments must be compile-time constants.
    /// </summary>
    private const string Good = "Abcdef1!";

    [Theory]
    [InlineData("", "a@mail.co", Good, Good, "Pune", "98", "Name Can't be Blank")]
    [InlineData("Asha", "", Good, Good, "Pune", "98", "Email Can't be Blank")]
    [InlineData("Asha", "asha@mail", Good, Good, "Pune", "98", "Invalid Email id")]
    [InlineData("Asha", "a@mail.co", "", Good, "Pune", "98", "Password Can't be Blank")]
    // a short password is refused before the confirmation is looked at
    [InlineData("Asha", "a@mail.co", "Ab1!x", "", "Pune", "98", FieldChecks.PasswordLengthText)]
    [InlineData("Asha", "a@mail.co", "Abcdefghij1!x", "Abcdefghij1!x", "Pune", "98", FieldChecks.PasswordLengthText)]
    [InlineData("Asha", "a@mail.co", Good, "", "Pune", "98", "Confirm Password Can't be Blank")]
    [InlineData("Asha", "a@mail.co", Good, "abcdef1!", "Pune", "98", "Password and Confirm Password Must be same")]
    [InlineData("Asha", "a@mail.co", "abcdef1!", "abcdef1!", "Pune", "98", FieldChecks.PasswordClassText)]
    [InlineData("Asha", "a@mail.co", "Abcdef12", "Abcdef12", "Pune", "98", FieldChecks.PasswordClassText)]
    [InlineData("Asha", "a@mail.co", Good, Good, "", "", "City Can't be Blank")]
    [InlineData("Asha", "a@mail.co", Good, Good, "Pune", "", "Mobile Number Can't be Blank")]
    [InlineData("Asha", "a@mail.co", Good, Good, "Pune", "98", null)]
    public void Registration_checks_in_order(string name, string email, string pw, string confirm, string city, string mobile, string? expected) =>
        Assert.Equal(expected, FieldChecks.Registration(name, email, pw, confirm, city, mobile));

    /// <summary>
    /// Abcdef passes the length check with six characters and then fails on classes; Ab1! has the
    /// classes but only four characters. With city, mobile and referral all empty, the city is
    /// reported first.
    /// </summary>
    [Theory]
    [InlineData("Asha", "a@mail.co", "Abcdef", "Abcdef", "Pune", "98", "R1", FieldChecks.PasswordClassText)]
    [InlineData("Asha", "a@mail.co", "Ab1!", "Ab1!", "Pune", "98", "R1", FieldChecks.PasswordLengthText)]
    [InlineData("Asha", "a@mail.co", Good, "abcdeF1!", "Pune", "98", "R1", "Password and Confirm Password Must be same")]
    [InlineData("Asha", "a@mail.co", Good, Good, "", "", "", "City Can't be Blank")]
    [InlineData("Asha", "a@mail.co", Good, Good, "Pune", "98", "", "Refferal code Can't be Blank")]
    [InlineData("Asha", "a@mail.co", Good, Good, "Pune", "98", "R1", null)]
    public void Signup_checks_in_order(string name, string email, string pw, string confirm, string city, string mobile, string referral, string? expected) =>
        Assert.Equal(expected, FieldChecks.Signup(name, email, pw, confirm, city, mobile, referral));

    [Theory]
    [InlineData("", "", "Password Can't be Blank")]
    [InlineData("Abcdefghij1!x", "Abcdefghij1!x", FieldChecks.PasswordLengthText)]
    [InlineData(Good, "", "Confirm Password Can't be Blank")]
    [InlineData(Good, "Abcdef1?", "Password and Confirm Password Must be same")]
    // the reset panel does not ask for letter classes
    [InlineData("abcdef", "abcdef", null)]
    public void Reset_checks_in_order(string pw, string confirm, string? expected) =>
        Assert.Equal(expected, FieldChecks.Reset(pw, confirm));

    /// <summary>
    /// The ending may have two to four letters: c and infos fail, co and info pass. A trailing
    /// space is not trimmed away, and null gives false rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("asha@mail.c", false)]
    [InlineData("asha@mail.co", true)]
    [InlineData("asha@mail.info", true)]
    [InlineData("asha@mail.infos", false)]
    [InlineData("asha@m.com", false)]
    [InlineData("asha@192.168.0.255", true)]
    [InlineData("a@mail.com", true)]
    [InlineData("first.last@mail.com", true)]
    [InlineData("asha@mail.com ", false)]
    [InlineData(null, false)]
    public void Email_pattern(string? email, bool ok) => Assert.Equal(ok, FieldChecks.validateEmail(email));

    [Theory]
    // a minimum of 10 and 150 win coins
    [InlineData("100", 150, true, null, 5, 95)]
    [InlineData("19", 150, true, null, 0, 19)]
    [InlineData("21", 150, true, null, 1, 20)]
    [InlineData("150", 150, true, null, 7, 143)]
    [InlineData("9", 150, false, "The smallest amount you can withdraw is 10", 0, 0)]
    [InlineData("151", 150, false, "Amount should be less or equal to earned coins", 0, 0)]
    [InlineData("99999999999", 150, false, "Amount should be less or equal to earned coins", 0, 0)]
    [InlineData("5", 0, false, "Can only redeem earned coins", 0, 0)]
    [InlineData("100", -3, false, "Can only redeem earned coins", 0, 0)]
    public void Withdrawal_amount_and_service_charge(string typed, int win, bool valid, string? minimum, int tax, int net)
    {
        var c = FieldChecks.Amount(typed, win, 10);
        Assert.NotNull(c);
        Assert.Equal(new FieldChecks.AmountCheck(valid, minimum, tax, net), c.Value);
    }

    /// <summary>
    /// Null is a third outcome beside accepted and refused, so a field not yet filled in raises no
    /// message.
    /// </summary>
    [Fact]
    public void An_empty_amount_shows_nothing() => Assert.Null(FieldChecks.Amount("", 150, 10));
}
