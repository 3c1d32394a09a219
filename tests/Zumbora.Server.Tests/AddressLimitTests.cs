using System.Net;
using Zumbora.Server.Tests.Backend;

namespace Zumbora.Server.Tests;

public sealed class SmallAddressLimitsFixture : ServerFixture
{
    public const int Limit = 3;

    protected override void Configure(ServerStartOptions options)
    {
        options.Settings["Ads:MaxServedPerAddressPerHour"] = Limit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        options.Settings["Social:MaxSignUpsPerAddressPerHour"] = Limit.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Calls anyone may make unsigned that each leave a row: so many an hour from one address, whatever that address does.</summary>
public sealed class AddressLimitTests(SmallAddressLimitsFixture fixture) : IClassFixture<SmallAddressLimitsFixture>
{
    public static TheoryData<string> Kinds => ["advert served", "social sign-up"];

    private async Task<bool> Call(string kind, IPAddress? from)
    {
        if (kind == "advert served")
        {
            using var http = new HttpClient(FromAddress.Handler(from, cookies: false)) { BaseAddress = new Uri(fixture.BaseUrl) };
            using var reply = await http.GetAsync("/ads/creative?unit=zmb-rewarded-house");
            return reply.StatusCode == HttpStatusCode.OK;
        }
        var member = new SocialMember(fixture.BaseUrl, from);
        return SocialMember.CodeOf(await member.AuthorizeAsync("s".PadRight(43, 's'), "New Member")) != null;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task One_address_gets_its_hours_share_and_another_address_its_own(string kind)
    {
        var from = IPAddress.Parse(kind == "advert served" ? "127.0.0.3" : "127.0.0.4");
        for (var i = 0; i < SmallAddressLimitsFixture.Limit; i++) Assert.True(await Call(kind, from), $"call {i + 1} refused");
        Assert.False(await Call(kind, from));
        Assert.True(await Call(kind, IPAddress.Parse(kind == "advert served" ? "127.0.0.5" : "127.0.0.6")));
    }
}
