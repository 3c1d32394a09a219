using System.Net.Http.Headers;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Shell;

/// <summary>
/// The browser without a window: it fills in the provider's page by plain HTTP as a member would (registering
/// with a name the first time) and follows the answer to the game's loopback address.
/// </summary>
public sealed class FormBrowser(string email, string name)
{
    public int Opened;

    public void Attach(NetworkSocialSdk sdk) => sdk.OpenBrowser = url =>
    {
        Opened++;
        _ = Task.Run(() => AllowAsync(url));
        return true;
    };

    private async Task AllowAsync(string url)
    {
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var page = new Uri(url);
        var query = System.Web.HttpUtility.ParseQueryString(page.Query);
        var form = query.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => query[k]!);
        form["email"] = email;
        form["password"] = "secret-pass";
        form["name"] = Opened == 1 ? name : "";
        form["country"] = "Ghana";
        form["decision"] = "allow";
        using var answer = await http.PostAsync(page.GetLeftPart(UriPartial.Path), new FormUrlEncodedContent(form));
        using var back = await http.GetAsync(new Uri(page, answer.Headers.Location!));
    }
}

/// <summary>The friends screen with the social network's friends of a player signed in with it.</summary>
public class SocialFriendsTests(ShellServer server) : IClassFixture<ShellServer>
{
    private static string Email(string who) => who + Guid.NewGuid().ToString("N")[..8] + "@example.com";

    /// <summary>A guest of a computer of its own who links it to a new member of the network.</summary>
    public static (Install install, string member, string profile) LinkedGuest(string servicesUrl, string name)
    {
        var install = new Install(servicesUrl);
        var menu = install.Launch();
        new FormBrowser(Email(name.Split(' ')[0].ToLowerInvariant()), name).Attach(install.Host.Run(() => (NetworkSocialSdk)FacebookManager.Sdk!));
        install.Host.Run(() => menu.Entries["Link Social"].Press());
        install.Until(() => install.Host.Run(() => !menu.Menu.FacebookLinkButton!.activeSelf), name + "'s link", 60);
        Assert.Equal("fb", install.Cloud()["AvatarIndex"]);
        return (install, install.Gm.facebookIDMy!, install.Gm.userID!);
    }

    /// <summary>Two members become friends on the network itself, which the game has no part in.</summary>
    public static async Task Befriend(string servicesUrl, string token, string member)
    {
        using var http = new HttpClient();
        using var add = new HttpRequestMessage(HttpMethod.Post, servicesUrl + "/social/graph/me/friends?id=" + member);
        add.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        (await http.SendAsync(add, TestContext.Current.CancellationToken)).EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task The_friends_screen_lists_the_social_friends_who_play_with_their_picture_and_where_they_come_from()
    {
        var (bo, boMember, boProfile) = LinkedGuest(server.BaseUrl, "Bo Mensah");
        using var boInstall = bo;

        // Ann signs in with the network on another computer
        using var ann = new Install(server.BaseUrl);
        ann.Launch();
        var guest = ann.Gm.userID;
        new FormBrowser(Email("ann"), "Ann Kariuki").Attach(ann.Host.Run(() => (NetworkSocialSdk)FacebookManager.Sdk!));
        ann.Host.Run(() => FacebookManager.Instance!.FBLoginWithoutLink());
        ann.Until(() => ann.Gm.userID != guest && ann.Host.Log.Lines.Count(l => l.Text == "scene loaded: MenuScene") >= 2 && MenuScene.Last != null, "Ann's social menu", 60);
        ann.Host.Step(10);
        await Befriend(server.BaseUrl, ann.Host.Run(() => FacebookManager.Sdk!.CurrentAccessToken!.TokenString), boMember);

        var friends = ann.Host.Run(() =>
        {
            Assert.True(ScreenDirectory.Open("friends"));
            return MenuScene.Last!.Root.FindInTree("FriendsWindow")!.GetComponent<FriendsListController>()!;
        });
        ann.Until(() => ann.Host.Run(() => friends.rows.Count) == 1, "the friends list", 30);
        var row = ann.Host.Run(() => friends.rows[0]);
        Assert.Equal((boProfile, "Bo Mensah", true), (row.id, row.name, row.social));
        Assert.Equal("1 friend · 1 from Social", ann.Host.Run(() => friends.statusText!.text));
        Assert.Equal("SOCIAL FRIEND", ann.Host.Run(() => row.avatar.gameObject.transform.parent!.gameObject.FindInTree("SocialTag")!.FindInTree("Text")!.GetComponent<Text>()!.text));
        // Bo shows the network's picture, fetched from the address in Bo's data
        ann.Until(() => ann.Host.Run(() => row.avatar.sprite?.name) == "friend", "Bo's picture", 30);
    }
}
