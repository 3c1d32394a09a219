/*
 * Handles login, registration, password reset by mailed code and account reads for the game
 * client. The handlers read their inputs from the request, turn the first failed check into a
 * refusal reply and leave persistence to BackendStore. Login and both registrations hand out a
 * session token, while the two reads go through AuthorizeAsync and refuse when it yields no
 * account. A reset takes two calls: RequestCodeAsync stores and mails a code, and ResetAsync later
 * exchanges it for a new password. Map binds the handlers to two route groups and rate-limits all
 * but the two reads.
 */
namespace Zumbora.Server.Backend;

/// <summary>Login, the two registrations, the one-time-code reset and the account's details.</summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// The rate limit is referred to by policy name, so a policy called LoginThrottle.Policy has to
    /// be registered with the rate limiter for these routes to work.
    /// </summary>
    public static void Map(RouteGroupBuilder main, RouteGroupBuilder second)
    {
        main.MapPost("/login_client.php", LoginAsync).RequireRateLimiting(LoginThrottle.Policy);
        main.MapGet("/create_client.php", RegisterAsync).RequireRateLimiting(LoginThrottle.Policy);
        main.MapGet("/request_otp.php", RequestCodeAsync).RequireRateLimiting(LoginThrottle.Policy);
        main.MapGet("/forgot_password.php", ResetAsync).RequireRateLimiting(LoginThrottle.Policy);
        main.MapGet("/client_details.php", DetailsAsync);
        second.MapPost("/api/register_user.php", SignUpAsync).RequireRateLimiting(LoginThrottle.Policy);
        second.MapGet("/api/user_info.php", UserInfoAsync);
    }

    // row 1
    private static async Task<IResult> LoginAsync(HttpContext ctx, BackendStore store, LoginThrottle throttle)
    {
        var form = await ctx.Request.FormOrEmptyAsync();
        // The login is trimmed but the password is not, so spaces around a password count as part
        // of it.
        var login = BackendModule.FormOrQuery(form, ctx.Request, "mobile", "email").Trim();
        var password = BackendModule.FormOrQuery(form, ctx.Request, "password", "pass");
        if (login.Length == 0) return Reply.FlatRefused("Email/UserName Can't be Blank");
        if (password.Length == 0) return Reply.FlatRefused("Password Can't be Blank");
        // Oversized input gets the same message as wrong credentials and stops here, before the
        // store lookup and the password check.
        if (login.Length > AccountRules.MaxEmail || password.Length > 200) return Reply.FlatRefused("Invalid Email/UserName or Password");
        // The account is looked up before the throttle is asked, because failures are tracked by
        // account id as well as by address. For an unknown login the id is null and only the
        // address is left to go by.
        var found = await store.FindLoginAsync(login);
        var (accountId, address) = (found?.Account.Id, ctx.Connection.RemoteIpAddress);
        // Asked before the password is checked, so a caller who has to wait is refused even with
        // the right password and learns nothing about it. The seconds are rounded up: 2.1 is shown
        // as 3, and a positive wait never as 0.
        var wait = throttle.Wait(accountId, address);
        if (wait > TimeSpan.Zero)
            return Reply.FlatRefused($"Too many failed logins. Please try again in {Math.Ceiling(wait.TotalSeconds):0} seconds");
        // VerifyPassword is called even when no account was found, with a null hash, and both
        // cases share one message. The null test in the same condition is what makes found.Value
        // valid further down.
        if (!Secrets.VerifyPassword(password, found?.Hash) || found == null)
        {
            throttle.Failed(accountId, address);
            return Reply.FlatRefused("Invalid Email/UserName or Password");
        }
        var a = found.Value.Account;
        // Reported with the same account and address that Wait and Failed use, and only once the
        // password has been verified.
        throttle.Succeeded(a.Id, address);
        var token = await store.NewSessionAsync(a.Id);
        // the typed name goes last, so text in it can never stand before a real key
        return Reply.Flat(
            new("message", "Login Successfull"), new("status", Reply.True),
            new("coins", a.Coins), new("win amount", a.WinAmount),
            new("my_referral_code", a.ReferralCode), new("session_token", token),
            new("name", a.FullName));
    }

    // row 2
    private static async Task<IResult> RegisterAsync(HttpRequest req, BackendStore store)
    {
        string name = req.Value("fullname"), email = req.Value("email").Trim(), mobile = req.Value("mobile").Trim(),
            password = req.Value("password"), confirm = req.Value("cpassword"), city = req.Value("city");
        var inviter = req.Value("by_referral_code").Trim();
        var refusal = AccountRules.CheckRegistration(name, email, password, confirm, city, mobile);
        if (refusal != null) return Reply.FlatRefused(refusal);
        // A blank referral code is replaced by AccountRules.NoInviter before the length check and
        // the store call; SignUpAsync passes its code on as typed.
        if (inviter.Length == 0) inviter = AccountRules.NoInviter;
        if (inviter.Length > AccountRules.MaxCode) return Reply.FlatRefused("Invalid Refferal Code");
        // A non-null why is the store's refusal; code and token are used only when it is null.
        var (code, token, why) = await store.CreateAccountAsync(name, email, mobile, city, password, inviter);
        if (why != null) return Reply.FlatRefused(why);
        return Reply.Flat(new("message", "Registration Successfull"), new("status", Reply.True),
            new("my_referral_id", code), new("session_token", token));
    }

    // row 22: the sign-up screen; the same account as row 2
    private static async Task<IResult> SignUpAsync(HttpContext ctx, BackendStore store)
    {
        var form = await ctx.Request.FormOrEmptyAsync();
        // Looks a field up under the same key in form and query, unlike LoginAsync, which passes
        // two different names.
        string F(string key) => BackendModule.FormOrQuery(form, ctx.Request, key, key);
        // This screen's keys differ from those of RegisterAsync: the city comes from "pincode" and
        // the inviter from "ref".
        string name = F("fullname"), email = F("email").Trim(), mobile = F("mobile").Trim(), password = F("password"),
            confirm = F("cpassword"), city = F("pincode"), inviter = F("ref").Trim();
        var refusal = AccountRules.CheckSignUp(name, email, password, confirm, city, mobile, inviter);
        // Runs only if the earlier checks passed, so the first refusal found is the one shown.
        if (refusal == null && inviter.Length > AccountRules.MaxCode) refusal = "Invalid Refferal Code";
        // "userid" stays in a refusal too: the screen stores whatever the key holds
        if (refusal != null) return Reply.FlatRefused(refusal, new Field("userid", ""));
        var (code, token, why) = await store.CreateAccountAsync(name, email, mobile, city, password, inviter);
        if (why != null) return Reply.FlatRefused(why, new Field("userid", ""));
        return Reply.Flat(new("message", "User Register Successfully"), new("status", Reply.True),
            new("userid", code), new("session_token", token));
    }

    // row 3
    private static async Task<IResult> RequestCodeAsync(HttpRequest req, BackendStore store, Mailer mailer, ILogger<Mailer> log)
    {
        var email = req.Value("email").Trim();
        if (email.Length == 0) return Reply.Refused("Email Can't be Blank");
        if (email.Length > AccountRules.MaxEmail) return Reply.Refused("Invalid Email id");
        // the same answers whether the address has an account or not; only an account gets a mail
        var account = await store.FindByEmailAsync(email);
        var code = Secrets.NewCode();
        // Called for unknown addresses too, with a null account id, so the wait and the daily
        // limit can refuse either kind of request. Any other result falls through the switch and
        // the request goes on.
        switch (await store.StoreCodeAsync(email, account?.Id, code))
        {
            case CodeRequest.Wait: return Reply.Refused("Please wait a minute before asking for another OTP");
            case CodeRequest.DailyLimit: return Reply.Refused("Too many OTPs asked for today. Please try again tomorrow");
        }
        var sent = Reply.Push(new("status", Reply.True), new("message", "OTP sent to email id"));
        if (account == null) return sent;
        // The mail goes to the address stored with the account, not to the text typed in the
        // request. The failures named in the filter become a refusal; other exceptions propagate.
        try
        {
            await mailer.SendAsync(account.Email, "Your Zumbora password reset code",
                $"Hello {account.FullName}\r\n\r\nYour one-time code is {code}. It is valid for {BackendStore.CodeMinutes} minutes.\r\n" +
                "If you did not ask to reset your password you can ignore this mail.");
        }
        catch (Exception e) when (e is System.Net.Mail.SmtpException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.LogWarning("could not send a reset code: {Error}", e.Message);
            return Reply.Refused("Could not send the OTP");
        }
        return sent;
    }

    // row 4
    private static async Task<IResult> ResetAsync(HttpRequest req, BackendStore store)
    {
        string email = req.Value("email").Trim(), code = req.Value("otp"), password = req.Value("password"), confirm = req.Value("cpassword");
        // The new password is checked first, so a mistyped confirmation never reaches
        // ResetPasswordAsync with the code.
        var refusal = AccountRules.CheckReset(password, confirm);
        if (refusal != null) return Reply.FlatRefused(refusal);
        if (email.Length == 0) return Reply.FlatRefused("Email Can't be Blank");
        if (code.Trim().Length == 0) return Reply.FlatRefused("OTP Can't be Blank");
        // An overlong address skips the lookup and counts as having no account. That case, an
        // unknown address and a code over 20 characters all get the "Invalid OTP" reply, which
        // does not tell them apart.
        var account = email.Length <= AccountRules.MaxEmail ? await store.FindByEmailAsync(email) : null;
        if (account == null || code.Length > 20) return Reply.FlatRefused("Invalid OTP");
        var why = await store.ResetPasswordAsync(account, code, password);
        return why == null
            ? Reply.Flat(new("message", "Password Changed Successfully"), new("status", Reply.True))
            : Reply.FlatRefused(why);
    }

    // rows 5 and 6: one reply for the JSON reader and the flat reader
    private static async Task<IResult> DetailsAsync(HttpContext ctx, BackendStore store)
    {
        // The referral code doubles as the account's identifier towards the client: login and
        // registration return it, and it comes back here to name the account being asked for.
        var a = await ctx.AuthorizeAsync(store, ctx.Request.Value("my_referral_code"));
        if (a == null) return Reply.Refused(BackendModule.LoginAgain);
        // The player's name stays last for the reason given in LoginAsync, since the flat reader
        // parses this reply too. The winnings have a different key here than in the login reply,
        // so the two are not interchangeable.
        return Reply.Push(
            new("status", Reply.True), new("coins", a.Coins), new("win ammont", a.WinAmount),
            new("two_player_count", a.TwoPlayer), new("four_player_count", a.FourPlayer),
            new("game_played_count", a.GamePlayed), new("won_count", a.Won),
            new("name", a.FullName));
    }

    // row 23
    private static async Task<IResult> UserInfoAsync(HttpContext ctx, BackendStore store)
    {
        // "userid" holds the referral code, the value SignUpAsync returned under that key.
        var a = await ctx.AuthorizeAsync(store, ctx.Request.Value("userid"));
        if (a == null) return Reply.Refused(BackendModule.LoginAgain);
        return Reply.Push(new("status", Reply.True), new("coins", a.Coins), new("fullname", a.FullName));
    }
}
