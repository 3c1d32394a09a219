namespace Zumbora.Server.Social;

/// <summary>Settings of the social network (section "Social").</summary>
public sealed class SocialOptions
{
    /// <summary>The name the network shows on its pages.</summary>
    public string NetworkName { get; set; } = "Social";

    /// <summary>The game's app id at the network: a public client that signs in with PKCE.</summary>
    public string GameClientId { get; set; } = ServerSettings.DefaultSocialAppId;

    public string GameDisplayName { get; set; } = "Zumbora";

    /// <summary>
    /// Loopback ports the game may listen on for its redirect (http://127.0.0.1:PORT/callback/); each is registered
    /// exactly, so no other address can receive a code.
    /// </summary>
    public int FirstRedirectPort { get; set; } = 47800;
    public int RedirectPortCount { get; set; } = 10;

    public double AccessTokenMinutes { get; set; } = 60;
    public double RefreshTokenDays { get; set; } = 60;

    /// <summary>The file of the token and app tables on SQLite, under the data folder.</summary>
    public string SqliteFile { get; set; } = "social.db";

    /// <summary>The provider's keys; relative paths are under the data folder. Every silo of a cluster needs the same file.</summary>
    public string KeysFile { get; set; } = "social-keys.json";

    public int MaxNameLength { get; set; } = 40;
    /// <summary>New members one client address may register an hour.</summary>
    public int MaxSignUpsPerAddressPerHour { get; set; } = 30;
    public int MaxEmailLength { get; set; } = 120;

    public static SocialOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new SocialOptions();
        configuration.GetSection("Social").Bind(options);
        return options;
    }

    public IEnumerable<string> RedirectUris() =>
        Enumerable.Range(FirstRedirectPort, RedirectPortCount).Select(p => "http://127.0.0.1:" + p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/callback/");
}
