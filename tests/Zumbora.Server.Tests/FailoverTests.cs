using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zumbora.Platform;
using Zumbora.Server.Profile;
using Zumbora.Server.Testing;

namespace Zumbora.Server.Tests;

/// <summary>
/// A game given several services addresses: a process nobody answers at is passed over, and one that took a call
/// and died before answering has the call sent again only where a repeat counts once.
/// </summary>
public sealed class FailoverTests(CoinServerFixture fixture) : IClassFixture<CoinServerFixture>, IDisposable
{
    private readonly MainThread main = new();

    public void Dispose() => main.Dispose();

    /// <summary>
    /// A process in front of the services: it passes calls both ways until it is told to die, then it takes the
    /// next call to the services and goes away before their answer reaches the game.
    /// </summary>
    private sealed class Relay : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Uri services;
        public volatile bool Dying;
        public int Dropped;

        public Relay(Uri services)
        {
            this.services = services;
            listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true) _ = ServeAsync(await listener.AcceptTcpClientAsync());
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
        }

        public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

        private async Task ServeAsync(TcpClient game)
        {
            using var owned = game;
            using var upstream = new TcpClient();
            try
            {
                await upstream.ConnectAsync(services.Host, services.Port);
                var toServices = upstream.GetStream();
                _ = game.GetStream().CopyToAsync(toServices);
                var buffer = new byte[16 * 1024];
                int n;
                while ((n = await toServices.ReadAsync(buffer)) > 0)
                {
                    if (Dying)
                    {
                        // the work is done on the services; the answer goes nowhere, and the process is gone
                        Interlocked.Increment(ref Dropped);
                        listener.Stop();
                        game.Client.LingerState = new LingerOption(true, 0);
                        return;
                    }
                    await game.GetStream().WriteAsync(buffer.AsMemory(0, n));
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }

        public void Dispose() => listener.Stop();
    }

    private Task<ProfileLoginResult> SignIn(NetworkProfileService client) =>
        main.Call<ProfileLoginResult>((ok, err) => client.LoginWithCustomId(fixture.Get<ProfileOptions>().TitleId, Guid.NewGuid().ToString(), true, ok, err));

    private async Task<long> BalanceAsync(NetworkProfileService client) =>
        (await main.Call<JsonObject>((ok, err) => client.CoinOperation("", null, ok, err)))["balance"]!.GetValue<long>();

    [Fact]
    public async Task A_process_nobody_answers_at_is_passed_over_for_every_call()
    {
        fixture.RequireServer();
        using var client = new NetworkProfileService("http://127.0.0.1:" + TestCluster.FreePort() + "," + fixture.BaseUrl, main.Post);
        // a sign-in is no call to repeat: it goes on only because the first process never had it
        Assert.True((await SignIn(client)).NewlyCreated);
        Assert.Equal(2000, await BalanceAsync(client));
    }

    [Theory]
    // a paid spin (300) that lands on 700, answered again as the same spin
    [InlineData("wheel", true, 2000 - 300 + 700)]
    // a pack (1000) is not asked for twice: the game hears the call failed, and the pack was bought once
    [InlineData("pack", false, 2000 - 1000)]
    public async Task A_call_taken_by_a_process_that_died_before_answering_is_sent_again_only_where_a_repeat_counts_once(string operation, bool sentAgain, long balance)
    {
        fixture.RequireServer();
        using var relay = new Relay(new Uri(fixture.BaseUrl));
        using var client = new NetworkProfileService(relay.Url + "," + fixture.BaseUrl, main.Post);
        await SignIn(client);
        Assert.Equal(2000, await BalanceAsync(client));
        relay.Dying = true;
        var body = operation == "wheel"
            ? new JsonObject { ["free"] = false, ["requestId"] = "spin-" + Guid.NewGuid().ToString("N")[..12] }
            : new JsonObject { ["list"] = "Chats", ["pack"] = 0 };
        var call = main.Call<JsonObject>((ok, err) => client.CoinOperation(operation, body, ok, err));
        if (sentAgain) Assert.Equal(balance, (await call)["balance"]!.GetValue<long>());
        else Assert.Equal(0, (await Assert.ThrowsAsync<ProfileCallFailed>(() => call)).Error.HttpStatus);
        Assert.Equal(1, relay.Dropped);
        // the services counted the call once; the game now talks to the process that stays
        Assert.Equal(balance, await BalanceAsync(client));
    }
}
