using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Shell;

/// <summary>The fortune wheel's draw, angles and countdown, and the daily reward's calendar as the services describe it, without services.</summary>
public class RewardTests
{
    /// <summary>
    /// The last sector with a weight gets one draw fewer, because the total itself is not drawn.
    /// With weights 10, 0, 5 the draws run from 1 to 14: 1 to 10 pick the first sector, 11 to 14
    /// the third, and the zero weight is never reached.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 100, 100, 100 }, new[] { 100, 100, 100, 99 })]
    [InlineData(new[] { 1, 1 }, new[] { 1, 0 })]
    [InlineData(new[] { 0, 100, 0, 0 }, new[] { 0, 99, 0, 0 })]
    [InlineData(new[] { 10, 0, 5 }, new[] { 10, 0, 4 })]
    [InlineData(new[] { 180, 50, 220, 20, 160, 90, 120, 5 }, new[] { 180, 50, 220, 20, 160, 90, 120, 4 })]
    public void Every_draw_from_1_to_total_minus_1_picks_by_running_sum(int[] weights, int[] wins)
    {
        var counts = new int[weights.Length];
        for (int r = 1; r < weights.Sum(); r++) counts[FortuneWheelManager.PickSector(weights, r)]++;
        Assert.Equal(wins, counts);
    }

    [Fact]
    public void Many_random_draws_over_equal_weights_follow_100_100_100_99_of_399()
    {
        // The fixed seed makes the draws repeatable, so the tolerance below cannot fail by chance
        // from one run to the next.
        using var host = new HeadlessHost(new HostOptions { Name = "wheel", Seed = 21 });
        int[] weights = [100, 100, 100, 100];
        var counts = new int[4];
        const int draws = 399 * 200;
        host.Run(() =>
        {
            for (int i = 0; i < draws; i++) counts[FortuneWheelManager.PickSector(weights, Rng.Range(1, 400))]++;
        });
        for (int k = 0; k < 4; k++)
        {
            // The shares are 100/399, about 0.2506, for the first three sectors and 99/399, about
            // 0.2481, for the last.
            double expected = (k < 3 ? 100 : 99) / 399.0;
            Assert.InRange(counts[k] / (double)draws, expected - 0.006, expected + 0.006);
        }
    }

    /// <summary>
    /// The sector width is cut to whole degrees before multiplying: 360 / 7 gives 51, so sector 2
    /// stops at 102 and not at 102.86. Sectors count from 1, and the last of four lands on 360.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 90)]
    [InlineData(4, 2, 180)]
    [InlineData(4, 3, 270)]
    [InlineData(4, 4, 360)]
    [InlineData(8, 3, 135)]
    [InlineData(7, 2, 102)]
    public void Sector_k_stops_at_360_over_n_whole_degrees_times_k(int n, int k, int angle) =>
        Assert.Equal(angle, FortuneWheelManager.SectorAngle(n, k));

    /// <summary>
    /// The share is the part of the way covered at time t. After one second it is 0.1035 of 1800
    /// degrees, about 186, so the angle is about 366; the curve is symmetric, with exactly half
    /// covered at two seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.103515625f)]
    [InlineData(2f, 0.5f)]
    [InlineData(3f, 0.896484375f)]
    [InlineData(4f, 1f)]
    public void The_spin_eases_in_and_out_over_four_seconds(float t, float share) =>
        Assert.Equal(180 + 1800 * share, FortuneWheelManager.SpinAngle(180, 1980, t), 2);

    /// <summary>
    /// Hours are not wrapped into days, so 25 hours reads as 25, and a time already past shows
    /// zeros instead of a minus sign.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 9, "01:05:09")]
    [InlineData(0, 0, 0, "00:00:00")]
    [InlineData(3, 59, 59, "03:59:59")]
    [InlineData(0, 0, -5, "00:00:00")]
    [InlineData(25, 0, 1, "25:00:01")]
    public void The_countdown_reads_two_digits_each(int h, int m, int s, string shown) =>
        Assert.Equal(shown, FortuneWheelManager.Countdown(new TimeSpan(h, m, s)));

    private static (HeadlessHost host, MenuScene.Objects menu) Menu(int coins, DateTime now)
    {
        var host = new HeadlessHost(new HostOptions { Name = "rewards", Seed = 4 });
        host.Run(() =>
        {
            GameScenes.Register(host.Context.Scenes);
            ShellObjects.Ensure();
            var gm = GameManager.Instance;
            gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
            {
                [MyPlayerData.CoinsKey] = new(coins.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                [MyPlayerData.FortuneWheelLastFreeKey] = new(now.AddMinutes(-10).ToUniversalTime().Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            });
            host.Context.Scenes.LoadSceneNow(ZumboraScenes.MenuScene);
        });
        host.Step(3);
        var menu = host.Run(() => MenuScene.Last!);
        host.Run(() => { menu.Wheel.now = () => now; menu.Daily.utcNow = () => now; });
        return (host, menu);
    }

    [Fact]
    public void A_spin_to_sector_2_of_4_ends_at_1980_degrees_and_the_next_starts_from_180()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        var (host, menu) = Menu(5000, now);
        using var _ = host;
        var wheel = menu.Wheel;
        int rewarded = 0;
        host.Run(() =>
        {
            wheel.Sectors = [.. new[] { 0, 100, 0, 0 }.Select(w => new FortuneWheelSector { Probability = w })];
            wheel.Sectors[1].RewardCallback.AddListener(() => rewarded++);
            InitMenuScript.Open(wheel.gameObject);
        });
        host.Step(30);
        // the services drew sector 2 and took the cost
        host.Run(() => wheel.SpinTo(1, false, 5000));
        Assert.Equal(("-300", true), host.Run(() => (wheel.DeltaCoinsText!.text, wheel.DeltaCoinsText.gameObject.activeSelf)));
        host.Advance(2f);
        Assert.InRange(wheel.Circle!.transform.localRotation, 900f, 1080f);
        Assert.Equal(0, rewarded);
        host.Advance(2.2f);
        Assert.False(wheel._isStarted);
        Assert.Equal(1980f, wheel.Circle.transform.localRotation);
        Assert.Equal(180f, wheel._startAngle);
        Assert.Equal(1, rewarded);
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    public void The_paid_button_needs_the_cost_in_coins(int coins, bool enabled)
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        var (host, menu) = Menu(coins, now);
        using var _ = host;
        var wheel = menu.Wheel;
        host.Run(() => InitMenuScript.Open(wheel.gameObject));
        host.Step(30);
        Assert.Equal((false, true), (wheel.FreeTurnButton!.gameObject.activeSelf, wheel.PaidTurnButton!.gameObject.activeSelf));
        Assert.Equal(enabled, wheel.PaidTurnButton.interactable);
        // Ten minutes of the four-hour wait have passed.
        Assert.Equal("03:50:00", wheel.NextFreeTurnTimerText!.text);
        Assert.False(wheel.FreeTurnIndicator!.activeSelf);
        if (!enabled)
        {
            // Calls the handler past the disabled button: the coin check must hold there too, with
            // no spin started and no coins taken.
            host.Run(wheel.TurnWheelButtonClick);
            host.Step(5);
            Assert.False(wheel._isStarted);
            Assert.Equal(coins, host.Run(() => GameManager.Instance.myPlayerData!.GetCoins()));
        }
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(2, false, 2)]
    [InlineData(6, false, 6)]
    [InlineData(7, true, 7)]
    [InlineData(7, false, 0)]
    [InlineData(12, false, 5)]
    public void The_calendar_marks_the_claimed_days_and_starts_again_after_the_seventh(int claims, bool claimedToday, int marked)
    {
        var now = new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Utc);
        var (host, menu) = Menu(100, now);
        using var _ = host;
        var daily = menu.Daily;
        host.Run(() =>
        {
            InitMenuScript.Open(daily.gameObject);
        });
        host.Step(30);
        // what the services say of the player's claims
        host.Run(() => daily.ShowState(claims, claimedToday));
        host.Step(2);
        var (marks, today, captions, amounts, canClaim) = host.Run(() => (
            daily.RewardObjs.Select(t => t.transform.GetChild(3).gameObject.activeSelf).ToArray(),
            Array.FindIndex(daily.RewardObjs, t => t.GetComponent<Image>()!.sprite == daily.objSprite[1]),
            daily.RewardObjs.Select(t => t.transform.GetChild(0).gameObject.GetComponent<Text>()!.text).ToArray(),
            daily.RewardObjs.Select(t => t.transform.GetChild(1).gameObject.GetComponent<Text>()!.text).ToArray(),
            daily.RewardButton!.interactable));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i < marked), marks);
        Assert.Equal(marked < 7 ? marked : -1, today);
        Assert.Equal(["Day 1", "Day 2", "Day 3", "Day 4", "Day 5", "Day 6", "Day 7"], captions);
        Assert.Equal(["50", "500", "600", "700", "800", "900", "10 000"], amounts);
        Assert.Equal(!claimedToday, canClaim);
        if (claimedToday) Assert.Equal("Next reward in 14:30:00", host.Run(() => daily.statusText!.text));
    }
}
