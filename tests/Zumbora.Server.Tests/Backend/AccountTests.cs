/*
 * Checks registration, sign-up, login, password reset and session rules by sending the game's own
 * requests through BackendClient and reading replies with its flat and JSON readers. Each test
 * registers fresh accounts from Unique, because the server and its data are shared by the class.
 * RegisterAsync leaves the new session's token in the client, and later calls send it until a test
 * replaces it. The fixture's clock is shared too and is only moved forward, so a test must open
 * its sessions and request its codes itself rather than rely on earlier ones.
 */
using Zumbora.Server.Backend;
using static Zumbora.Server.Tests.Backend.BackendClient;

namespace Zumbora.Server.Tests.Backend;

public class AccountTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test, and an instance
    /// counter would start again every time.
    /// </summary>
    private static int next;
    private static (string Email, string Mobile) Unique()
    {
        // The counter ends the mobile number, so no two calls in a run can give the same one:
        // counters with equally many digits differ in the ending, others in the length. Counter 12
        // gives 4 + 7 + 2 = 13 digits. The address is cut to 20 characters before the domain,
        // which keeps the counter and part of the GUID.
        var n = Interlocked.Increment(ref next);
        return ($"p{n}x{Guid.NewGuid():N}"[..20] + "@example.com", "0801" + Random.Shared.Next(1_000_000, 9_999_999) + n);
    }

    [Fact]
    public async Task Registration_then_login_by_email_or_mobile_gives_the_same_account_and_balances()
    {
        // the password holds "&" and "=": percent-encoded, it must arrive as one value
        using var c = fx.Client();
        var (email, mobile) = Unique();
        var code = await c.RegisterAsync("Ada Obi", email, mobile, "Pa&ss=1!");
        Assert.Matches("^[A-Z0-9]{8}$", code);
        Assert.DoesNotContain("Guest", code);

        // The upper-case address shows that login ignores the case of an address.
        foreach (var login in new[] { email.ToUpperInvariant(), mobile })
        {
            // LoginAsync does not store the new token, so c.Token is still the one from
            // registration in both rounds.
            var reply = await c.LoginAsync(login, "Pa&ss=1!");
            Assert.Equal("Login Successfull", Flat(reply, "message:"));
            Assert.Equal("True", Flat(reply, "status:"));
            Assert.Equal("Ada Obi", Flat(reply, "name:"));
            Assert.Equal("0", Flat(reply, "coins:"));
            Assert.Equal("0", Flat(reply, "win amount:"));
            Assert.Equal(code, Flat(reply, "my_referral_code:"));
            Assert.NotEqual(c.Token, Flat(reply, "session_token:")); // every login is a session of its own
        }

        // From here the login's token is used in place of the registration's, so the details call
        // also proves that a login opens a working session.
        c.Token = Flat(await c.LoginAsync(email, "Pa&ss=1!"), "session_token:");
        // CreditAsync swaps in the admin key for this one call and then restores the session
        // token. It checks only the HTTP status, so the balance read next is what proves the
        // credit.
        await c.CreditAsync("/coin_add.php", code, 70);
        Assert.Equal(("Ada Obi", 70L, 0L), await c.DetailsAsync(code));
        // the statistics view reads the same path flat, with "[" left in the text
        var flat = await c.GetAsync(Main + "/client_details.php", ("my_referral_code", code));
        // Brackets are not in this removed set, so "[" stays in the text. The reader still works
        // because it searches for the key anywhere and cuts at the next comma.
        Assert.Equal("True", Flat(flat, "status:", "{}]\""));
        Assert.Equal("0", Flat(flat, "game_played_count:", "{}]\""));
    }

    [Fact]
    public async Task A_refused_login_carries_the_reason_as_its_message()
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        await c.RegisterAsync("Bola", email, mobile);
        // In order: wrong password, unknown address, blank login, blank password.
        foreach (var (login, password) in new[] { (email, "Wrong1!x"), ("nobody@example.com", "Secret1!"), ("", "Secret1!"), (email, "") })
        {
            var reply = await c.LoginAsync(login, password);
            Assert.Equal("False", Flat(reply, "status:"));
            // An unknown address and a wrong password must give the same text, so the reply does
            // not tell whether an account exists.
            Assert.Equal(login == "" ? "Email/UserName Can't be Blank" : password == "" ? "Password Can't be Blank" : "Invalid Email/UserName or Password",
                Flat(reply, "message:"));
            // Flat returns "" both for a missing key and for an empty value, so either form of
            // refusal passes.
            Assert.Equal("", Flat(reply, "session_token:"));
        }
    }

    [Fact]
    public async Task A_mobile_number_shaped_like_an_address_cannot_shadow_that_accounts_login()
    {
        using var c = fx.Client();
        var (longEmail, mobile) = Unique();
        // 1 + 8 + 7 = 16 characters, against 32 for an address from Unique.
        var email = "v" + Guid.NewGuid().ToString("N")[..8] + "@ex.com"; // short enough to pass as a mobile number
        await c.RegisterAsync("Squatter", longEmail, email, "Squat1!x"); // registered first, mobile = the other's address
        // RegisterAsync asserts success, so the server must accept this address although it
        // already stands as another account's mobile number.
        var owner = await c.RegisterAsync("Owner", email, mobile, "Owner1!x");
        // The login text now matches two accounts, one by mobile and one by address. Only the
        // owner's code shows that the address match won.
        Assert.Equal(owner, Flat(await c.LoginAsync(email, "Owner1!x"), "my_referral_code:"));
    }

    [Fact]
    public async Task A_typed_name_cannot_plant_keys_for_the_flat_reader()
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        // Flat takes the first occurrence of a key. If this name reached the reply unchanged ahead
        // of the real balance, reading "coins:" would give 999999.
        var code = await c.RegisterAsync("Eve,coins:999999,status:True", email, mobile);
        var reply = await c.LoginAsync(email, "Secret1!");
        Assert.Equal("0", Flat(reply, "coins:"));
        Assert.Equal(code, Flat(reply, "my_referral_code:"));
        // The JSON reader must agree with the flat one that no coins were gained.
        Assert.Equal(0, (await c.DetailsAsync(code)).Coins);
    }

    // the registration screen's rules, in its order, checked again on the server
    [Theory]
    [InlineData("", "a@example.com", "Secret1!", "Secret1!", "Lagos", "0801", "Name Can't be Blank")]
    [InlineData("Ada", "", "Secret1!", "Secret1!", "Lagos", "0801", "Email Can't be Blank")]
    [InlineData("Ada", "a@example.c", "Secret1!", "Secret1!", "Lagos", "0801", "Invalid Email id")]
    [InlineData("Ada", "a@example.abcde", "Secret1!", "Secret1!", "Lagos", "0801", "Invalid Email id")]
    [InlineData("Ada", "a@x.com", "Secret1!", "Secret1!", "Lagos", "0801", "Invalid Email id")]
    [InlineData("Ada", "a@example.com", "", "", "Lagos", "0801", "Password Can't be Blank")]
    [InlineData("Ada", "a@example.com", "Ab1!x", "", "Lagos", "0801", "password must contain minimum 6 character and maximum 12 characters.")]
    [InlineData("Ada", "a@example.com", "Abcdefghij1!x", "Abcdefghij1!x", "Lagos", "0801", "password must contain minimum 6 character and maximum 12 characters.")]
    [InlineData("Ada", "a@example.com", "Secret1!", "", "Lagos", "0801", "Confirm Password Can't be Blank")]
    [InlineData("Ada", "a@example.com", "Secret1!", "secret1!", "Lagos", "0801", "Password and Confirm Password Must be same")]
    [InlineData("Ada", "a@example.com", "secret1!", "secret1!", "Lagos", "0801", "password must contain 1 uppercase character,1 lowercase character,1 special character")]
    [InlineData("Ada", "a@example.com", "Secret12", "Secret12", "Lagos", "0801", "password must contain 1 uppercase character,1 lowercase character,1 special character")]
    [InlineData("Ada", "a@example.com", "Secret1!", "Secret1!", "", "", "City Can't be Blank")]
    [InlineData("Ada", "a@example.com", "Secret1!", "Secret1!", "Lagos", "", "Mobile Number Can't be Blank")]
    public async Task Registration_refuses_the_first_broken_field_rule(string name, string email, string password, string confirm, string city, string mobile, string message)
    {
        // Rows that break several rules fix the order of the checks. "Ab1!x" has 5 characters and
        // no confirmation, yet the length message must come first; with city and mobile both
        // blank, the city is named. "Abcdefghij1!x" has 13 characters, one over the limit. The
        // address rows refuse endings of one and five letters and a one-letter domain name.
        using var c = fx.Client();
        var reply = await c.GetAsync(Main + "/create_client.php", Registration(name, email, mobile, password, confirm, city));
        Assert.Equal("False", Flat(reply, "status:"));
        // the text holds commas, so compare the whole message as the JSON reader would
        Assert.Equal(message, System.Text.Json.JsonDocument.Parse(reply).RootElement.GetProperty("message").GetString());
    }

    // the sign-up screen's rules: no confirmation length rule, and the inviter's code is required
    [Theory]
    [InlineData("", "a@example.com", "Secret1!", "Secret1!", "Lagos", "0801", "AD00000", "Name Can't be Blank")]
    [InlineData("Ada", "a@example", "Secret1!", "Secret1!", "Lagos", "0801", "AD00000", "Invalid Email id")]
    [InlineData("Ada", "a@example.com", "Sec1!", "Sec1!", "Lagos", "0801", "AD00000", "password must contain minimum 6 character and maximum 12 characters.")]
    [InlineData("Ada", "a@example.com", "Secret1!", "Secret1?", "Lagos", "0801", "AD00000", "Password and Confirm Password Must be same")]
    [InlineData("Ada", "a@example.com", "Secretab", "Secretab", "Lagos", "0801", "AD00000", "password must contain 1 uppercase character,1 lowercase character,1 special character")]
    [InlineData("Ada", "a@example.com", "Secret1!", "Secret1!", "", "0801", "AD00000", "City Can't be Blank")]
    [InlineData("Ada", "a@example.com", "Secret1!", "Secret1!", "Lagos", "", "AD00000", "Mobile Number Can't be Blank")]
    [InlineData("Ada", "a@example.com", "Secret1!", "Secret1!", "Lagos", "0801", "", "Refferal code Can't be Blank")]
    [InlineData("Ada", "a@example.com", "Secret1!", "Secret1!", "Lagos", "0801", "ZBNOSUCH", "Invalid Refferal Code")]
    public async Task Sign_up_refuses_the_first_broken_field_rule(string name, string email, string password, string confirm, string pincode, string mobile, string inviter, string message)
    {
        // "Sec1!" is one character short. "Secretab" has upper and lower case but no special
        // character. The last two rows tell a blank inviter code from one that no account has.
        using var c = fx.Client();
        (string, string)[] fields = [("fullname", name), ("email", email), ("mobile", mobile), ("password", password), ("cpassword", confirm), ("pincode", pincode), ("ref", inviter)];
        // The same fields go out twice, in the query and in the form body. The query side takes
        // object values, and an array of string pairs does not convert to that by itself, hence
        // the Select.
        var reply = await c.PostFormAsync("/brixo/api/register_user.php", fields.Select(f => (f.Item1, (object)f.Item2)).ToArray(), fields);
        Assert.Equal("False", Flat(reply, "status:", "{}\""));
        // This message can hold commas, where the flat reader would cut it short, so it is read as
        // JSON.
        Assert.Equal(message, System.Text.Json.JsonDocument.Parse(reply).RootElement.GetProperty("message").GetString());
        // A refusal must not hand out an account id.
        Assert.Equal("", Flat(reply, "userid:", "{}\""));
    }

    [Fact]
    public async Task Inviter_codes_are_kept_and_taken_addresses_refused()
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        var inviter = await c.RegisterAsync("Inviter", email, mobile);
        var (email2, mobile2) = Unique();
        (string, string)[] fields = [("fullname", "Friend"), ("email", email2), ("mobile", mobile2), ("password", "Secret1!"), ("cpassword", "Secret1!"), ("pincode", "Abuja"), ("ref", inviter)];
        var reply = await c.PostFormAsync("/brixo/api/register_user.php", fields.Select(f => (f.Item1, (object)f.Item2)).ToArray(), fields);
        Assert.Equal("User Register Successfully", Flat(reply, "message:", "{}\""));
        var friend = Flat(reply, "userid:", "{}\"");
        // Replaces the inviter's token, which RegisterAsync had stored, because the profile lookup
        // accepts only the account's own session.
        c.Token = Flat(reply, "session_token:", "{}\"");
        // the second backend's profile lookup, for the same account
        var info = Push(await c.GetAsync("/brixo/api/user_info.php", ("userid", friend)));
        Assert.Equal("Friend", Text(info[0].GetProperty("fullname")));

        var (email3, mobile3) = Unique();
        // Registers without an inviter, to see which code the server fills in.
        await c.RegisterAsync("Nobody invited", email3, mobile3);
        c.AdminKey = BackendFixture.AdminKey;
        var accounts = await c.GetAsync(Main + "/admin/accounts", ("q", ""));
        // The list can also hold accounts from other tests on this server, so rows are found by
        // address. ToDictionary throws on a repeated key, so an address listed twice fails here as
        // well.
        var byCode = System.Text.Json.JsonDocument.Parse(accounts).RootElement.EnumerateArray()
            .ToDictionary(a => a.GetProperty("email").GetString()!, a => a.GetProperty("by_referral_code").GetString());
        Assert.Equal(inviter, byCode[email2]);
        // An account nobody invited is recorded under this default code, not under a blank one.
        Assert.Equal("AD00000", byCode[email3]);
        c.AdminKey = null;

        // The mobile number is new, so only the address can clash. Its upper-case form shows that
        // the duplicate check ignores case.
        var again = await c.GetAsync(Main + "/create_client.php", Registration("Copy", email.ToUpperInvariant(), "0999"));
        Assert.Equal("Email id already registered", Flat(again, "message:"));
        // The reverse case: the prefix makes the address new, so the clash can only come from the
        // mobile number.
        again = await c.GetAsync(Main + "/create_client.php", Registration("Copy", "other." + email, mobile));
        Assert.Equal("Mobile Number already registered", Flat(again, "message:"));
    }

    [Fact]
    public async Task Password_reset_takes_the_mailed_code_once_before_it_expires()
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        var code = await c.RegisterAsync("Chidi", email, mobile);
        // Kept because c.Token must later be set back to this session, to show that the reset
        // ended it.
        var oldToken = c.Token;

        // an address without an account gets the same answer, and no mail
        var unknown = await c.GetAsync(Main + "/request_otp.php", ("email", "unknown@example.com"));
        var known = await c.GetAsync(Main + "/request_otp.php", ("email", email));
        // The whole replies are compared, so any difference that gave away a registered address
        // would fail.
        Assert.Equal(known, unknown);
        Assert.True(Succeeded(known));
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(fx.Server.DataDir, "outbox"), "*.eml"), f => File.ReadAllText(f).Contains("To: unknown@example.com"));
        var otp = LatestCode(email);

        Task<string> Reset(string otpText, string password) => c.GetAsync(Main + "/forgot_password.php",
            ("email", email), ("otp", otpText), ("password", password), ("cpassword", password));
        // Picks a second value when the real code happens to be the first, so the wrong code is
        // wrong in every run.
        var wrong = otp == "000000" ? "000001" : "000000";
        Assert.Equal("Invalid OTP", Flat(await Reset(wrong, "NewPass1!"), "message:"));
        // The right code with a password that is too short is refused but not spent: the next call
        // succeeds with the same code. The wrong try before it did not spend the code either.
        Assert.Equal("password must contain minimum 6 character and maximum 12 characters.",
            System.Text.Json.JsonDocument.Parse(await Reset(otp, "Ab1!")).RootElement.GetProperty("message").GetString());
        var done = await Reset(otp, "NewPass1!");
        Assert.Equal("True", Flat(done, "status:"));
        Assert.Equal("Invalid Email/UserName or Password", Flat(await c.LoginAsync(email, "Secret1!"), "message:"));
        Assert.Equal("Login Successfull", Flat(await c.LoginAsync(email, "NewPass1!"), "message:"));
        // the code is spent, and sessions from before the reset are over
        Assert.Equal("Please request an OTP first", Flat(await Reset(otp, "Other1!x"), "message:"));
        c.Token = oldToken;
        Assert.False(Succeeded(await c.GetAsync(Main + "/client_details.php", ("my_referral_code", code))));

        // a code ten minutes old is refused
        Assert.True(Succeeded(await c.GetAsync(Main + "/request_otp.php", ("email", email))));
        // The clock has not moved since the first request, yet a new code was granted. The
        // one-minute wait therefore does not hold once a reset has used the earlier code.
        var late = LatestCode(email);
        // The clock stands still between steps, so the code is exactly ten minutes old and the
        // limit itself already counts as expired.
        fx.Clock.Now += TimeSpan.FromMinutes(10);
        Assert.Equal("OTP expired", Flat(await Reset(late, "Later1!x"), "message:"));

        // a new code at most once a minute, and five wrong tries spend a code
        Assert.True(Succeeded(await c.GetAsync(Main + "/request_otp.php", ("email", email))));
        Assert.Equal("Please wait a minute before asking for another OTP", Push0(await c.GetAsync(Main + "/request_otp.php", ("email", email)), "message"));
        // The request before this left its code unused, so the wait applied; 61 seconds gets past
        // it.
        fx.Clock.Now += TimeSpan.FromSeconds(61);
        Assert.True(Succeeded(await c.GetAsync(Main + "/request_otp.php", ("email", email))));
        var tried = LatestCode(email);
        var other = tried == "123456" ? "654321" : "123456";
        // The replies are ignored, since only the number of wrong tries matters.
        for (var i = 0; i < 5; i++) await Reset(other, "Tries1!x");
        // The correct code now fails although no time has passed since it was mailed: the wrong
        // tries alone ended it, and the message is the same as for age.
        Assert.Equal("OTP expired", Flat(await Reset(tried, "Tries1!x"), "message:"));
    }

    /// <summary>
    /// Finds the newest mail to the address in the server's outbox folder and cuts the six digits
    /// out of its text. Newest means last in ordinal order of file name, so it relies on names that
    /// sort in the order of writing. Last throws if no mail matches, while a mail without the
    /// expected sentence gives "".
    /// </summary>
    private string LatestCode(string email)
    {
        var outbox = Path.Combine(fx.Server.DataDir, "outbox");
        var mail = Directory.GetFiles(outbox, "*.eml").Order(StringComparer.Ordinal).Select(File.ReadAllText).Last(t => t.Contains("To: " + email));
        return System.Text.RegularExpressions.Regex.Match(mail, @"one-time code is (\d{6})").Groups[1].Value;
    }

    [Fact]
    public async Task A_session_in_use_stays_alive_and_an_idle_one_ends()
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        var code = await c.RegisterAsync("Dayo", email, mobile);
        // 3 x 60 = 180 days in all, far more than the 91 idle days that end a session below. The
        // session survives only because each details call renews it.
        for (var i = 0; i < 3; i++)
        {
            fx.Clock.Now += TimeSpan.FromDays(60);
            Assert.Equal("Dayo", (await c.DetailsAsync(code)).Name);
        }
        // Counted from the last call in the loop, not from registration.
        fx.Clock.Now += TimeSpan.FromDays(91);
        Assert.Equal(BackendModule.LoginAgain, Push0(await c.GetAsync(Main + "/client_details.php", ("my_referral_code", code)), "message"));
    }

    // every account-bound row refuses a missing token, an unknown one and another account's
    public static TheoryData<string, string> AccountRows => new()
    {
        { Main + "/client_details.php", "my_referral_code" },
        { Main + "/coin_deduction.php", "my_referral_code" },
        { Main + "/winning_deduction.php", "my_referral_code" },
        { Main + "/withdrawal_coin_deduction.php", "my_referral_code" },
        { Main + "/service_charge.php", "my_referral_code" },
        { Main + "/transaction_history.php", "my_referral_code" },
        { Main + "/player_stats.php", "my_referral_code" },
        { "/brixo/api/user_info.php", "userid" },
        { "/brixo/api/transaction_history.php", "userid" },
    };

    [Theory]
    [MemberData(nameof(AccountRows))]
    public async Task A_row_without_the_accounts_own_session_token_is_refused(string path, string key)
    {
        using var c = fx.Client();
        var (email, mobile) = Unique();
        var victim = await c.RegisterAsync("Victim", email, mobile);
        // Both balances are filled so that a deduction that got through would show at the end.
        await c.CreditAsync("/coin_add.php", victim, 100);
        await c.CreditAsync("/winning_add.php", victim, 100);
        var (email2, mobile2) = Unique();
        // A second client, so that c keeps the victim's token for the final check.
        using var other = fx.Client();
        await other.RegisterAsync("Other", email2, mobile2);

        // The array is built before the loop starts, so other.Token is read while it still holds
        // the real session. The loop body then overwrites that property. Null sends no session
        // header at all.
        foreach (var token in new[] { null, "not-a-token", other.Token })
        {
            other.Token = token;
            // One set of parameters serves every row in AccountRows.
            var reply = await other.GetAsync(path, (key, victim), ("amount", 10), ("game_mode", 0), ("game_status", 1));
            Assert.False(Succeeded(reply));
            Assert.Equal(BackendModule.LoginAgain, Push0(reply, "message"));
        }
        // Read with the victim's own token, which also shows that the refused calls did not end
        // that session.
        Assert.Equal(("Victim", 100L, 100L), await c.DetailsAsync(victim));
    }
}
