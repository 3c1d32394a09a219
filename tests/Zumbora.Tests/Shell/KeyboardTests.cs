using Xunit;
using Zumbora.Backend;
using Zumbora.Engine;

namespace Zumbora.Tests.Shell;

/// <summary>The menus by keyboard: a focus ring one can see, Tab through a form's fields, Escape closes the window on top.</summary>
public class KeyboardTests(ShellServer server) : IClassFixture<ShellServer>
{
    [Fact]
    public void Tab_draws_the_ring_round_the_focused_entry_of_the_top_window_only()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        install.Host.PressKey(Key.Tab);
        var kb = install.Host.Run(() => install.Host.Context.FindSingle<MenuKeyboard>()!);
        var (focused, ring) = install.Host.Run(() => (kb.focused!.transform.worldBounds, GameObject.Find("FocusRing")!.transform.worldBounds));
        Assert.True(install.Host.Run(() => GameObject.Find("FocusRing")!.activeInHierarchy));
        Assert.True(ring.Contains(focused.center) && ring.width > focused.width && ring.height > focused.height, $"ring {ring} round {focused}");

        // with the login up, the ring never leaves it
        var api = install.OpenWallet(menu, "login");
        for (int i = 0; i < 8; i++)
        {
            install.Host.PressKey(Key.Tab);
            var f = install.Host.Run(() => kb.focused);
            Assert.NotNull(f);
            Assert.True(install.Host.Run(() => Inside(f!.gameObject, api.LoginPanel!)), f!.gameObject.name + " is outside the login");
        }
    }

    [Fact]
    public void Tab_goes_from_the_e_mail_to_the_password_and_the_typing_follows()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var api = install.OpenWallet(menu, "login");
        Assert.True(install.Host.Tap(api._emailId!.gameObject));
        install.Host.Type("asha@mail.com");
        install.Host.PressKey(Key.Tab);
        install.Host.Type("Secret1!");
        Assert.Equal(("asha@mail.com", "Secret1!"), (api._emailId.text, api._password!.text));
        Assert.True(api._password.isFocused);
    }

    [Fact]
    public void Tab_from_the_close_button_onto_the_e_mail_field_types_there_without_a_click()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var api = install.OpenWallet(menu, "login");
        var kb = install.Host.Run(() => install.Host.Context.FindSingle<MenuKeyboard>()!);
        for (int i = 0; i < 4 && install.Host.Run(() => kb.focused) != api._emailId; i++) install.Host.PressKey(Key.Tab);
        Assert.Same(api._emailId, install.Host.Run(() => kb.focused));
        install.Host.Type("asha@mail.com");
        install.Host.PressKey(Key.Tab);
        install.Host.Type("Secret1!");
        Assert.Equal(("asha@mail.com", "Secret1!"), (api._emailId!.text, api._password!.text));
    }

    [Theory]
    [InlineData("login")]
    [InlineData("addmoney")]
    [InlineData("withdraw")]
    [InlineData("history")]
    [InlineData("stats")]
    [InlineData("signup")]
    public void Escape_closes_each_wallet_window(string screen)
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var api = install.Host.Run(() => APIManager.Instance!);
        install.Host.Run(() =>
        {
            // an account's screens, so none of them turns into the login
            GameManager.Instance.userID = "P1";
            if (screen == "signup") api.SignupPanel!.SetActive(true);
            else menu.Menu.openBackendScreen!(screen);
        });
        install.Host.Step(5);
        var panel = install.Host.Run(() => MenuWindow.Top?.gameObject);
        Assert.NotNull(panel);
        Assert.True(install.Host.Run(() => panel!.transform.parent?.gameObject == api.gameObject), panel!.name + " is not a wallet window");
        install.Host.PressKey(Key.Escape);
        install.Host.Step(30);
        Assert.False(panel.activeSelf, panel.name + " stayed open");
    }

    private static bool Inside(GameObject g, GameObject parent)
    {
        for (var t = g.transform; t != null; t = t.parent) if (t.gameObject == parent) return true;
        return false;
    }

    /// <summary>The arrows move the ring the way they point; a window closed gives the keyboard back to what opened it.</summary>
    [Fact]
    public void Arrows_go_the_way_they_point_and_a_closed_window_gives_the_focus_back_to_its_opener()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        var kb = install.Host.Run(() => install.Host.Context.FindSingle<MenuKeyboard>()!);
        string Focused() => install.Host.Run(() => kb.focused?.gameObject.name ?? "");
        for (int i = 0; i < 80 && Focused() != "VsComputer"; i++) install.Host.PressKey(Key.Tab);
        Assert.Equal("VsComputer", Focused());
        (Key key, string lands)[] path =
        [
            (Key.Right, "PassAndPlay"), (Key.Right, "PlayOnline"), (Key.Left, "PassAndPlay"),
            (Key.Down, "FortuneWheel"), (Key.Left, "DailyReward"), (Key.Up, "VsComputer"), (Key.Down, "DailyReward"), (Key.Down, "ADDMONEY"),
            (Key.Right, "WITHDRAW"), (Key.Right, "HISTORY"), (Key.Right, "STATISTICS"), (Key.Right, "SHARE"), (Key.Right, "More"),
        ];
        foreach (var (key, lands) in path)
        {
            install.Host.PressKey(key);
            Assert.Equal(lands, Focused());
        }
        // Enter opens MORE; Escape closes it and hands the ring back to the entry
        install.Host.PressKey(Key.Enter);
        install.Host.Step(30);
        Assert.True(install.Host.Run(() => menu.MoreWindow.activeSelf));
        install.Host.PressKey(Key.Escape);
        install.Host.Step(30);
        Assert.False(install.Host.Run(() => menu.MoreWindow.activeSelf));
        Assert.Equal("More", Focused());
    }

    [Fact]
    public void A_question_opens_with_the_answer_that_loses_nothing_under_the_keyboard()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        bool quit = false;
        install.Host.Run(() => MenuScene.Confirm(menu.Root.FindInTree("Windows")!, "QUIT", "Leave Zumbora now?", "QUIT", () => quit = true));
        install.Host.Step(30);
        var kb = install.Host.Run(() => install.Host.Context.FindSingle<MenuKeyboard>()!);
        Assert.Equal("Cancel", install.Host.Run(() => kb.focused?.gameObject.name));
        install.Host.PressKey(Key.Enter);
        install.Host.Step(30);
        Assert.False(quit);
        Assert.Null(install.Host.Run(() => GameObject.Find(MenuScene.ConfirmName)));
    }
}
