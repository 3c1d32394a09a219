namespace Zumbora.Server.Coins;

/// <summary>One sector of the fortune wheel: the coins it pays and its weight in the draw.</summary>
public sealed class WheelSector
{
    public int Coins { get; set; }
    public int Weight { get; set; }
}

/// <summary>The services' catalogue of coin amounts (section "Coins"): what every coin change may be worth.</summary>
public sealed class CoinOptions
{
    public long GuestStartingCoins { get; set; } = 2000;
    public long SocialStartingCoins { get; set; } = 10000;
    /// <summary>Paid the first time a social member is ever linked to a profile.</summary>
    public long SocialLinkBonus { get; set; } = 2000;

    /// <summary>Coins of each day of the reward calendar; after the last day it starts again at the first.</summary>
    public long[] DailyRewards { get; set; } = [50, 500, 600, 700, 800, 900, 10000];

    public long VideoReward { get; set; } = 100;
    /// <summary>Rewarded videos paid per profile and UTC day; 0 for no limit.</summary>
    public int MaxVideoRewardsPerDay { get; set; } = 20;

    public long WheelSpinCost { get; set; } = 300;
    public double WheelFreeSpinHours { get; set; } = 4;
    public WheelSector[] WheelSectors { get; set; } =
    [
        new() { Coins = 100, Weight = 180 }, new() { Coins = 500, Weight = 50 }, new() { Coins = 50, Weight = 220 },
        new() { Coins = 1000, Weight = 20 }, new() { Coins = 150, Weight = 160 }, new() { Coins = 300, Weight = 90 },
        new() { Coins = 200, Weight = 120 }, new() { Coins = 2500, Weight = 5 },
    ];

    /// <summary>Prices of the phrase packs ("Chats") and the emoji packs ("Emoji"), by pack number.</summary>
    public long[] ChatPackPrices { get; set; } = [1000, 5000, 10000, 50000, 100000, 250000];
    public long[] EmojiPackPrices { get; set; } = [1000, 5000, 10000, 50000, 100000];

    public static CoinOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new CoinOptions();
        var section = configuration.GetSection("Coins");
        section.Bind(options);
        // a bound array is merged into the default one; a configured list replaces it whole
        if (section.GetSection(nameof(WheelSectors)).Exists()) options.WheelSectors = section.GetSection(nameof(WheelSectors)).Get<WheelSector[]>() ?? [];
        if (section.GetSection(nameof(DailyRewards)).Exists()) options.DailyRewards = section.GetSection(nameof(DailyRewards)).Get<long[]>() ?? [];
        if (options.WheelSectors.Length == 0 || options.WheelSectors.Any(s => s.Coins < 0 || s.Weight < 0) || options.WheelSectors.Sum(s => (long)s.Weight) < 1)
            throw new InvalidOperationException("Coins:WheelSectors needs sectors of whole coins and weights that sum to at least 1");
        if (options.DailyRewards.Length == 0 || options.DailyRewards.Any(c => c < 0))
            throw new InvalidOperationException("Coins:DailyRewards needs one amount of 0 or more per day");
        return options;
    }
}
