using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Zumbora.Server.Profile;

namespace Zumbora.Server.Tests;

/// <summary>
/// The realtime upgrade is answered off the HTTP stack when it is a connection's first request, by the HTTP stack
/// otherwise; either way the client gets the same service, and everything else reaches the HTTP server as before.
/// </summary>
public class RealtimeUpgradeTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";
    private const string Upgrade = "GET /realtime HTTP/1.1\r\nHost: x\r\nConnection: keep-alive, Upgrade\r\nUpgrade: websocket\r\n" +
                                   "Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n";

    private async Task<NetworkStream> OpenAsync()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync(IPAddress.Loopback, new Uri(fixture.BaseUrl).Port);
        return new NetworkStream(s, ownsSocket: true);
    }

    /// <summary>Sends a request head and reads the answer's head (status line and headers), byte by byte so nothing past it is taken.</summary>
    private static async Task<string> AskAsync(Stream stream, string head)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n"));
        var answer = new StringBuilder();
        var one = new byte[1];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!answer.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, timeout.Token) == 0) break;
            answer.Append((char)one[0]);
        }
        return answer.ToString();
    }

    private async Task SignsInAsync(Stream stream)
    {
        using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = false, KeepAliveInterval = TimeSpan.Zero });
        var (profileId, token) = await Tokens.NewProfileAsync(fixture.Server);
        var auth = new JsonObject
        {
            ["op"] = "auth", ["id"] = 1, ["appId"] = fixture.Get<ProfileOptions>().RealtimeAppId, ["appVersion"] = "1.0", ["authType"] = "custom",
            ["userId"] = profileId, ["parameters"] = new JsonObject { ["username"] = profileId, ["Token"] = token },
        };
        await socket.SendAsync(Encoding.UTF8.GetBytes(auth.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var got = await socket.ReceiveAsync(buffer, timeout.Token);
        var reply = JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, got.Count))!;
        Assert.Equal(1, reply["id"]?.GetValue<int>());
        Assert.True(reply["ok"]?.GetValue<bool>(), reply.ToJsonString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_upgrade_first_or_after_other_requests_on_one_connection_signs_in(bool afterAnotherRequest)
    {
        fixture.RequireServer();
        await using var stream = await OpenAsync();
        if (afterAnotherRequest)
        {
            var health = await AskAsync(stream, "GET /health HTTP/1.1\r\nHost: x\r\n");
            Assert.StartsWith("HTTP/1.1 200", health);
            // its body, chunked or not, before the next request
            var length = health.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            if (length != null) await stream.ReadExactlyAsync(new byte[int.Parse(length[15..])]);
            else
            {
                var body = new StringBuilder();
                var one = new byte[1];
                while (!body.ToString().EndsWith("0\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1) body.Append((char)one[0]);
            }
        }
        var answer = await AskAsync(stream, Upgrade);
        Assert.StartsWith("HTTP/1.1 101", answer);
        // the key of RFC 6455's own example and the answer it gives
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", answer, StringComparison.OrdinalIgnoreCase);
        await SignsInAsync(stream);
    }

    [Theory]
    [InlineData("GET /realtime HTTP/1.1\r\nHost: x\r\n", "400")]
    [InlineData("GET /realtimes HTTP/1.1\r\nHost: x\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", "404")]
    [InlineData("GET /realtime HTTP/1.1\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n", "400")]
    [InlineData("GET /realtime HTTP/1.1\r\nHost: x\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: short\r\n", "400")]
    [InlineData(Upgrade + "Host: y\r\n", "400")]
    [InlineData(Upgrade + "X-Folded: a\r\n b\r\n", "400")]
    public async Task Anything_but_a_plain_upgrade_is_answered_by_the_http_server(string head, string status)
    {
        fixture.RequireServer();
        await using var stream = await OpenAsync();
        Assert.StartsWith("HTTP/1.1 " + status, await AskAsync(stream, head));
    }
}
