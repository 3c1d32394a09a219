using System.Text.RegularExpressions;
using Zumbora.Server;
using Zumbora.Server.Testing;

namespace Zumbora.Engine.Tests;

/// <summary>
/// Two game processes, each with its own data folder, against one services process: they meet in a random
/// room (the operator's bot wait lets them), play to the results and book the right coins on both sides.
/// </summary>
public class OnlineDesktopTests
{
    private static readonly TimeSpan MatchTime = TimeSpan.FromMinutes(4);

    /// <param name="keepSeats">Whether the rooms keep a dropped player's seat (the services' default) or let it go at once.</param>
    private static async Task<RunningServer> ServerWithBotWait(TempDir tmp, int seconds, bool keepSeats = true)
    {
        Directory.CreateDirectory(tmp["server"]);
        await File.WriteAllTextAsync(tmp["server"] + "/backend-seed.json", "{\"botwait\": " + seconds + "}");
        return await TestServer.StartAsync(o =>
        {
            o.DataDir = tmp["server"];
            if (!keepSeats) o.Settings["Realtime:ReconnectSeconds"] = "0";
        });
    }

    private static string[] Play(string data, string server, params string[] more) => Args(data, server, "online", more);

    /// <summary>
    /// Stake 100 and prize 190 are the figures behind the coin sums in the tests; a change here
    /// must be made there too. Extra arguments go last.
    /// </summary>
    private static string[] Args(string data, string server, string play, params string[] more) =>
        ["--headless", "--data-dir", data, "--server", server, "--play", play, "--players", "2", "--mode", "Classic",
            "--stake", "100", "--prize", "190", "--autoplay", "--exit-when-done", .. more];

    private static (int place, int coins) Result(string stdout)
    {
        // Multiline lets the anchors match at any line of the output. A line "match: place=1
        // coins=2090" gives (1, 2090).
        var m = Regex.Match(stdout, @"^match: place=(\d+) coins=(\d+)$", RegexOptions.Multiline);
        Assert.True(m.Success, "no match line in: " + stdout);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    /// <param name="after">Only the lines after the last one holding this text (none when no line does).</param>
    private static string[] Digests(string data, string? after = null)
    {
        var lines = File.ReadAllLines(Path.Combine(data, "logs", "zumbora.log"));
        if (after != null) lines = lines[(Array.FindLastIndex(lines, l => l.Contains(after, StringComparison.Ordinal)) is var at and >= 0 ? at + 1 : lines.Length)..];
        return lines.Select(l => l.IndexOf("board: turn=", StringComparison.Ordinal) is var i and >= 0 ? l[i..] : null)
            .OfType<string>().ToArray();
    }

    [Fact]
    public async Task Two_processes_meet_in_a_random_room_and_play_one_board_to_the_results()
    {
        // Declared first and so disposed last, after the processes and the server that use its
        // folders.
        using var tmp = new TempDir();
        await using var server = await ServerWithBotWait(tmp, 30);
        using var first = DesktopProcess.Start(null, Play(tmp["a"], server.BaseUrl));
        await Task.Delay(1500, TestContext.Current.CancellationToken);
        using var second = DesktopProcess.Start(null, Play(tmp["b"], server.BaseUrl));
        // Wait blocks, so it runs on a pool thread. The token can only keep it from starting; once
        // running, it is bounded by MatchTime.
        var a = await Task.Run(() => first.Wait(MatchTime), TestContext.Current.CancellationToken);
        var b = await Task.Run(() => second.Wait(MatchTime), TestContext.Current.CancellationToken);
        Assert.True(a.ExitCode == 0, a.Stderr);
        Assert.True(b.ExitCode == 0, b.Stderr);

        // Sorted by place because either process may win: the winner ends with 2090 coins, the
        // loser with 1900.
        var results = new[] { Result(a.Stdout), Result(b.Stdout) }.OrderBy(r => r.place).ToArray();
        Assert.Equal([(1, 2000 - 100 + 190), (2, 2000 - 100)], results);
        var da = Digests(tmp["a"]);
        // Two empty logs would compare equal, so a minimum number of turns is required first.
        Assert.True(da.Length > 10, "too few turns logged: " + da.Length);
        Assert.Equal(da, Digests(tmp["b"]));
    }

    [Fact]
    public async Task A_process_killed_in_a_match_is_taken_out_and_the_survivor_wins()
    {
        using var tmp = new TempDir();
        // rooms that let a dropped seat go at once (by default it is kept a while and played by the bot rules)
        await using var server = await ServerWithBotWait(tmp, 30, keepSeats: false);
        using var survivor = DesktopProcess.Start(null, Play(tmp["a"], server.BaseUrl));
        await Task.Delay(1500, TestContext.Current.CancellationToken);
        using var victim = DesktopProcess.Start(null, Play(tmp["b"], server.BaseUrl));
        // a few turns into the match
        var log = Path.Combine(tmp["b"], "logs", "zumbora.log");
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (DateTime.UtcNow < until && !(File.Exists(log) && Digests(tmp["b"]).Length >= 4))
            await Task.Delay(100, TestContext.Current.CancellationToken);
        Assert.True(Digests(tmp["b"]).Length >= 4, "the match did not get going");
        victim.Kill();

        var a = await Task.Run(() => survivor.Wait(MatchTime), TestContext.Current.CancellationToken);
        Assert.True(a.ExitCode == 0, a.Stderr);
        Assert.Equal((1, 2000 - 100 + 190), Result(a.Stdout));
    }

    [Fact]
    public async Task A_match_through_the_SIGKILL_of_the_process_holding_its_room_finishes_on_another_with_the_right_coins()
    {
        using var tmp = new TempDir();
        await using var silos = await SiloProcesses.StartAsync(tmp["silos"], 2, botWaitSeconds: 30);
        if (silos == null) { Assert.Skip($"no PostgreSQL server: {TestServer.PostgresVariable} is not set"); return; }
        var (stays, goes) = (silos.Urls[0], silos.Urls[1]);
        // the first game reaches the process that goes (the room it makes lives there), the second the one that stays
        using var creator = DesktopProcess.Start(null, Play(tmp["a"], goes + "," + stays));
        await Task.Delay(1500, TestContext.Current.CancellationToken);
        using var joiner = DesktopProcess.Start(null, Play(tmp["b"], stays + "," + goes));
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (DateTime.UtcNow < until && !(File.Exists(Path.Combine(tmp["b"], "logs", "zumbora.log")) && Digests(tmp["b"]).Length >= 4))
            await Task.Delay(100, TestContext.Current.CancellationToken);
        Assert.True(Digests(tmp["b"]).Length >= 4, "the match did not get going");
        silos.Kill(1);

        var a = await Task.Run(() => creator.Wait(MatchTime), TestContext.Current.CancellationToken);
        var b = await Task.Run(() => joiner.Wait(MatchTime), TestContext.Current.CancellationToken);
        Assert.True(a.ExitCode == 0, a.Stderr);
        Assert.True(b.ExitCode == 0, b.Stderr);
        var results = new[] { Result(a.Stdout), Result(b.Stdout) }.OrderBy(r => r.place).ToArray();
        Assert.Equal([(1, 2000 - 100 + 190), (2, 2000 - 100)], results);
        // the creator's game sat down again at the room's board (what it played alone before, the room never had):
        // from there every turn both logged holds one board
        var theirs = ByTurn(Digests(tmp["b"]));
        var mine = ByTurn(Digests(tmp["a"], after: "back at the room's board"));
        Assert.NotEmpty(mine);
        Assert.All(mine, kv => Assert.Equal(theirs[kv.Key], kv.Value));
    }

    private static Dictionary<string, string> ByTurn(string[] digests) =>
        digests.Select(d => d.Split(' ')).GroupBy(p => p[1]).ToDictionary(g => g.Key, g => g.Last()[2]);

    [Fact]
    public async Task A_private_room_made_by_one_process_is_joined_by_its_code_from_another_and_played_to_the_results()
    {
        using var tmp = new TempDir();
        await using var server = await ServerWithBotWait(tmp, 0);
        using var host = DesktopProcess.Start(null, Args(tmp["a"], server.BaseUrl, "private", "--create"));
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        Match code;
        while (!(code = Regex.Match(host.Stdout, @"^room: ([23456789ABCDEFGHJKLMNPQRSTUVWXYZ]{8})$", RegexOptions.Multiline)).Success && DateTime.UtcNow < until)
            await Task.Delay(100, TestContext.Current.CancellationToken);
        Assert.True(code.Success, "no room line: " + host.Stdout + host.Stderr);
        using var guest = DesktopProcess.Start(null, Args(tmp["b"], server.BaseUrl, "private", "--join", code.Groups[1].Value));
        var a = await Task.Run(() => host.Wait(MatchTime), TestContext.Current.CancellationToken);
        var b = await Task.Run(() => guest.Wait(MatchTime), TestContext.Current.CancellationToken);
        Assert.True(a.ExitCode == 0, a.Stderr);
        Assert.True(b.ExitCode == 0, b.Stderr);

        // every player of a private room stakes half the room's payout of 190, the maker as well
        var (hostPlace, hostCoins) = Result(a.Stdout);
        var (guestPlace, guestCoins) = Result(b.Stdout);
        Assert.Equal([1, 2], new[] { hostPlace, guestPlace }.Order());
        Assert.Equal(hostPlace == 1 ? 2000 - 95 + 190 : 2000 - 95, hostCoins);
        Assert.Equal(guestPlace == 1 ? 2000 - 95 + 190 : 2000 - 95, guestCoins);
        var da = Digests(tmp["a"]);
        Assert.True(da.Length > 10, "too few turns logged: " + da.Length);
        Assert.Equal(da, Digests(tmp["b"]));
    }
}
