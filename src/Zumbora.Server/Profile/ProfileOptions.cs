namespace Zumbora.Server.Profile;

/// <summary>Profile service settings (section "Profile", plus the app ids of the realtime and chat services).</summary>
public sealed class ProfileOptions
{
    public string TitleId { get; set; } = ServerSettings.DefaultTitleId;
    public string RealtimeAppId { get; set; } = ServerSettings.DefaultRealtimeAppId;
    public string ChatAppId { get; set; } = ServerSettings.DefaultChatAppId;

    /// <summary>
    /// Fractions work: 0.5 becomes 1,800,000 milliseconds. At zero or below a ticket is expired
    /// once issued, because the lookup wants expires_at later than now.
    /// </summary>
    public double SessionHours { get; set; } = 24;
    public double RealtimeTokenHours { get; set; } = 24;

    public int MaxBodyBytes { get; set; } = 64 * 1024;
    public int MaxCustomIdLength { get; set; } = 100;
    public int MaxKeyLength { get; set; } = 64;
    public int MaxValueLength { get; set; } = 4096;
    public int MaxKeysPerWrite { get; set; } = 20;
    public int MaxKeysPerProfile { get; set; } = 100;
    public int MaxDisplayNameLength { get; set; } = 25;
    public int MaxAvatarUrlLength { get; set; } = 1024;
    public int MaxStatisticNameLength { get; set; } = 64;
    public int MaxStatisticsPerUpdate { get; set; } = 10;
    public int MaxLeaderboardCount { get; set; } = 100;
    public int MaxFriends { get; set; } = 500;
    /// <summary>New profiles one client address may make per hour (a burst of 3 at once); 0 lifts the limit.</summary>
    public int MaxNewAccountsPerAddressPerHour { get; set; } = 10;

    public static ProfileOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ProfileOptions();
        configuration.GetSection("Profile").Bind(options);
        // Runs after Bind so that the dedicated key wins over the section's value; a missing or
        // empty key keeps what Bind or the default left. The two app ids below follow the same
        // rule.
        options.TitleId = configuration[ServerSettings.ProfileTitleId] is { Length: > 0 } t ? t : options.TitleId;
        options.RealtimeAppId = configuration[ServerSettings.RealtimeAppId] is { Length: > 0 } r ? r : options.RealtimeAppId;
        options.ChatAppId = configuration[ServerSettings.ChatAppId] is { Length: > 0 } c ? c : options.ChatAppId;
        return options;
    }
}
