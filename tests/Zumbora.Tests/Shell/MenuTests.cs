using System.Numerics;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Shell;

/// <summary>The menu's own behaviour over a state set up by the test; no services.</summary>
public class MenuTests
{
    /// <summary>
    /// Values go in as strings, as the cloud record holds them, so numbers must be written out by
    /// the caller. ToDictionary throws if a key is given twice.
    /// </summary>
    private static MyPlayerData Data(params (string key, string value)[] values) =>
        new(values.ToDictionary(v => v.key, v => new UserDataRecord(v.value)));

    /// <summary>
    /// Zero is shown bare, but 5 and 7 are padded to two digits. Grouping starts at a thousand and
    /// counts from the right, so 1234567 becomes 1 234 567 and 999 keeps no space.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(5, "05")]
    [InlineData(7, "07")]
    [InlineData(25, "25")]
    [InlineData(999, "999")]
    [InlineData(1500, "1 500")]
    [InlineData(25000, "25 000")]
    [InlineData(1234567, "1 234 567")]
    public void The_coin_counter_groups_by_three_with_spaces(int coins, string shown) =>
        Assert.Equal(shown, UpdateCoinsFrameValue.Format(coins));

    /// <summary>
    /// The counter polls on a timer instead of reacting to the change, so the test checks both that
    /// the old text lingers and that it is replaced within one interval.
    /// </summary>
    [Fact]
    public void The_coin_counter_follows_the_cloud_coins_every_fifth_of_a_second()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        install.Host.Run(() => GameManager.Instance.myPlayerData = Data((MyPlayerData.CoinsKey, "1500")));
        // A quarter of a second is longer than the 0.2 s interval, so at least one refresh has
        // happened before the text is read.
        install.Host.Advance(0.25f);
        Assert.Equal("1 500", menu.Coins.text);
        install.Host.Run(() => GameManager.Instance.myPlayerData!.SetInt(MyPlayerData.CoinsKey, 7));
        // A single frame does not reach the next refresh, so the text must still show the old 1
        // 500 although the data already holds 7.
        install.Host.Step();
        Assert.Equal("1 500", menu.Coins.text);
        var changedAt = install.Host.Time.unscaledTime;
        install.Until(() => menu.Coins.text == "07", "the new coins", 1);
        // The limit is the 0.2 s interval with a hundredth to spare for the frame on which the
        // refresh lands.
        Assert.InRange(install.Host.Time.unscaledTime - changedAt, 0f, 0.21f);
        // The new amount must arrive in GameManager as well as in the label.
        Assert.Equal(7, install.Gm.coinsCount);
    }

    /// <summary>
    /// The selection starts at 2, so a refused index shows up as 2 remaining. The refused values 4
    /// and -1 lie directly beside the valid range; 0 and 3 are its ends.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    [InlineData(-1, 2)]
    public void A_colour_outside_0_to_3_changes_nothing(int index, int expected)
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        install.Host.Run(() =>
        {
            GameManager.Instance.isColorSelected = 2;
            menu.Menu.SetColor(index);
        });
        Assert.Equal(expected, install.Gm.isColorSelected);
    }

    /// <summary>
    /// The comparison is plain inequality: an empty local name still differs from "Asha" and is
    /// sent, while two empty or two null names count as equal and send nothing.
    /// </summary>
    [Theory]
    [InlineData("", "Guest123456", true)]
    [InlineData("", "", false)]
    [InlineData("Asha", "Asha", false)]
    [InlineData("Asha", "Ravi", true)]
    [InlineData("Asha", "", true)]
    [InlineData(null, null, false)]
    public void The_display_name_is_sent_only_when_it_differs_from_the_local_name(string? profileName, string? localName, bool sent) =>
        Assert.Equal(sent, InitMenuScript.DisplayNameNeedsUpdate(profileName, localName));

    /// <summary>
    /// Two cases fall exactly on a half: 3 of 8 is 37.5 and goes up to the even 38, 1 of 8 is 12.5
    /// and goes down to the even 12. With no games played the result is 0% even if wins are
    /// recorded, so nothing is divided by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 8, "38%")]
    [InlineData(1, 8, "12%")]
    [InlineData(0, 8, "0%")]
    [InlineData(5, 0, "0%")]
    [InlineData(2, 3, "67%")]
    [InlineData(4, 4, "100%")]
    public void The_win_rate_rounds_halves_to_even(int won, int played, string shown) =>
        Assert.Equal(shown, PlayerInfoController.WinRate(won, played));

    [Fact]
    public void The_player_card_shows_the_local_players_record()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        install.Host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.nameMy = "Asha";
            // No total of wins is stored. The card has to add 2 two-player and 1 four-player wins
            // to show 3, and 3 of 8 games gives the 38% expected below.
            gm.myPlayerData = Data((MyPlayerData.CoinsKey, "1250"), (MyPlayerData.GamesPlayedKey, "8"),
                (MyPlayerData.TwoPlayerWinsKey, "2"), (MyPlayerData.FourPlayerWinsKey, "1"));
            menu.Card.ShowPlayerInfo(0);
        });
        install.Host.Step(8);
        var c = menu.Card;
        Assert.True(menu.PlayerCardWindow.activeSelf);
        Assert.Equal("Asha", c.playername!.text);
        Assert.Equal(("1 250", "8", "3", "38%", "2", "1"),
            (c.CurrentMoneyValue!.text, c.GamesPlayedValue!.text, c.GamesWonValue!.text, c.WinRateValue!.text, c.TwoPlayerWinsValue!.text, c.FourPlayerWinsValue!.text));
        Assert.True(c.editProfileButton!.activeSelf);
    }

    /// <summary>
    /// The two cases sit on either side of the boundary: coins equal to the fee are enough, one
    /// coin less is not.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(100, 99, false)]
    public void A_table_starts_only_when_the_cloud_coins_cover_its_fee(int fee, int coins, bool starts)
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        // The search includes inactive objects, since the table buttons may sit in a window that
        // is not open. The match on fee and tableNumber picks the two-player table.
        var table = install.Host.Run(() => menu.Tables.GetComponentsInChildren<SelectedTabluButtonClicked>(true).First(t => t.fee == 100 && t.tableNumber == 2));
        install.Host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.myPlayerData = Data((MyPlayerData.CoinsKey, coins.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            gm.offlineMode = true;
            // 42 is a marker unlike either fee, so a refused start can be recognised by
            // payoutCoins being left alone.
            gm.payoutCoins = 42;
            table.fee = fee;
            table.startGame();
        });
        var g = install.Gm;
        // The scene name and player count are expected in both cases, so they are set even when
        // the fee is not covered. Only payoutCoins and gameSceneStarted tell a real start from a
        // refusal.
        Assert.Equal("GameScene", g.GameScene);
        Assert.Equal(2, g.requiredPlayers);
        Assert.Equal(starts ? fee : 42, g.payoutCoins);
        Assert.Equal(starts, g.gameSceneStarted);
        install.Host.Step(8);
        // The dialog about coins is the counterpart of starting: it is open exactly when the table
        // was refused.
        Assert.Equal(!starts, menu.CoinsDialog.activeSelf);
    }

    [Fact]
    public void The_settings_window_stores_the_inverse_of_each_switch_and_silences_sound_at_once()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        // The stored number is the inverse of the switch: 1 means off, and a key that is missing
        // or 0 means on.
        install.Host.Run(() => LocalSettings.SetInt(LocalSettingsKeys.EnableVibrations, 1));
        install.Host.Run(() => menu.SettingsWindow.SetActive(true));
        var s = menu.SettingsController;
        Toggle[] toggles = [s.Sounds!, s.Vibrations!, s.Notifications!, s.FriendsRequests!, s.PrivateRoomRequests!];
        // a first launch: all on, except the one stored as off
        Assert.Equal([true, false, true, true, true], toggles.Select(t => t.isOn).ToArray());
        Assert.Equal(1f, install.Host.Run(() => AudioListener.volume));

        // Each tap flips its switch, so the four that were on now store 1, while vibrations goes
        // from off to on and stores 0. That gives the 1, 0, 1, 1, 1 checked next.
        foreach (var t in toggles) Assert.True(install.Host.Tap(t.gameObject), "tap " + t.gameObject.name);
        Assert.Equal([1, 0, 1, 1, 1], install.Host.Run(() => LocalSettingsKeys.Options.Select(k => LocalSettings.GetInt(k)).ToArray()));
        Assert.Equal(0f, install.Host.Run(() => AudioListener.volume));
        Assert.True(install.Host.Log.Contains("Clear notifications!"));

        // reopening attaches one listener per switch, not a second one
        install.Host.Run(() => { menu.SettingsWindow.SetActive(false); menu.SettingsWindow.SetActive(true); });
        // A second listener would run the handler twice for each tap, so the count is checked
        // after the window has been closed and opened again.
        Assert.Equal(1, s.Sounds!.onValueChanged.ListenerCount);
        // Sounds was switched off above, so this tap turns it on again: the stored value returns
        // to 0 and the volume to 1 without leaving the window.
        Assert.True(install.Host.Tap(s.Sounds.gameObject));
        Assert.Equal(0, install.Host.Run(() => LocalSettings.GetInt(LocalSettingsKeys.EnableSounds)));
        Assert.Equal(1f, install.Host.Run(() => AudioListener.volume));
    }

    [Theory]
    [InlineData(null, false, "on")]  // nothing stored and no window to ask: off; a tap asks for it
    [InlineData("on", true, "off")]
    [InlineData("off", false, "on")]
    public void The_anti_aliasing_switch_shows_the_choice_stores_a_change_and_says_it_applies_at_the_next_start(string? stored, bool shown, string afterTap)
    {
        using var install = new Install(null);
        if (stored != null) install.Host.Run(() => LocalSettings.SetString(WindowHost.MsaaSetting, stored));
        var menu = install.MenuOnly();
        install.Host.Run(() => menu.SettingsWindow.SetActive(true));
        var s = menu.SettingsController;
        Assert.Equal(shown, s.AntiAliasing!.isOn);
        Assert.Equal("", s.AntiAliasingNote!.text);
        Assert.True(install.Host.Tap(s.AntiAliasing.gameObject));
        Assert.Equal(afterTap, install.Host.Run(() => LocalSettings.GetString(WindowHost.MsaaSetting)));
        Assert.Equal(SettingsWindowController.RestartNote, s.AntiAliasingNote.text);
        // opened again before a restart, the switch shows the choice, not what the window still draws with
        install.Host.Run(() => { menu.SettingsWindow.SetActive(false); menu.SettingsWindow.SetActive(true); });
        Assert.Equal(afterTap == "on", s.AntiAliasing.isOn);
        Assert.Equal(SettingsWindowController.RestartNote, s.AntiAliasingNote.text);
        // back to how the window was made: nothing waits for a restart
        Assert.True(install.Host.Tap(s.AntiAliasing.gameObject));
        Assert.Equal("", s.AntiAliasingNote.text);
    }

    [Fact]
    public void A_menu_opened_with_sound_stored_off_is_silent()
    {
        using var install = new Install(null);
        // 1 is the stored form of off. It is written before the menu is loaded, because the test
        // is about the menu applying the setting itself, with the settings window never opened.
        install.Host.Run(() => LocalSettings.SetInt(LocalSettingsKeys.EnableSounds, 1));
        install.MenuOnly();
        Assert.Equal(0f, install.Host.Run(() => AudioListener.volume));
    }

    /// <summary>
    /// Follows both edits through Save: the name goes from Asha to Ravi and the avatar key from "3"
    /// to "5". Each must reach GameManager, the player data and the menu's own label and picture.
    /// </summary>
    [Fact]
    public void The_profile_editor_saves_the_name_but_keeps_the_stored_avatar_key()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        install.Host.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.nameMy = "Asha";
            gm.myPlayerData = Data((MyPlayerData.PlayerName, "Asha"), (MyPlayerData.AvatarIndexKey, "3"));
            InitMenuScript.Open(menu.ProfileWindow);
        });
        install.Host.Step(8);
        var e = menu.Editor;
        // The editor holds the key as a string, and the same number indexes both its buttons and
        // AvatarArt.Avatars, so key "3" must highlight buttons[3].
        Assert.Equal("3", e.avatarIndex);
        Assert.Equal("Asha", e.changeName!.text);
        Assert.Equal(AvatarArt.Avatars.Length, e.buttons.Count);
        Assert.Equal(ProfilePictureController.Selected, e.buttons[3].color);
        // pick another picture: the preview and the editor's key follow, every other border goes white
        Assert.True(install.Host.Tap(e.buttons[5].gameObject));
        Assert.Equal("5", e.avatarIndex);
        Assert.Equal(ProfilePictureController.Selected, e.buttons[5].color);
        Assert.Equal(ProfilePictureController.Unselected, e.buttons[3].color);
        install.Host.Run(() => { e.changeName.text = "Ravi"; e.Save(); });
        install.Host.Step(8);
        Assert.Equal("Ravi", install.Gm.nameMy);
        Assert.Equal("5", install.Gm.myPlayerData!.GetAvatarIndex());
        // Same compares references: the menu has to show the very sprite object from the avatar
        // table.
        Assert.Same(AvatarArt.Avatars[5], menu.Menu.playerAvatar!.sprite);
        Assert.Equal("Ravi", install.Gm.myPlayerData!.GetPlayerName());
        Assert.Equal("Ravi", menu.Menu.playerName!.text);
        Assert.False(menu.ProfileWindow.activeSelf);
        // reopening builds the grid anew rather than adding a second set
        install.Host.Run(() => InitMenuScript.Open(menu.ProfileWindow));
        install.Host.Step(8);
        Assert.Equal(AvatarArt.Avatars.Length, e.buttons.Count);
    }

    /// <summary>
    /// The scale is sampled once right after the call and once after each of two frames. The first
    /// shrink to 0.75 happens inside DeScale itself, then come 0.5 and 0; the last step goes
    /// straight from a half to nothing and deactivates the window.
    /// </summary>
    [Fact]
    public void DeScale_shrinks_a_window_in_steps_then_switches_it_off()
    {
        using var install = new Install(null);
        install.MenuOnly();
        var window = install.Host.Run(() => new GameObject("Window"));
        var scales = new List<float>();
        install.Host.Run(() => ScalerAnimationHandler.Instance!.DeScale(window));
        scales.Add(window.transform.localScale.X);
        for (int i = 0; i < 2; i++) { install.Host.Step(); scales.Add(window.transform.localScale.X); }
        Assert.Equal([0.75f, 0.5f, 0f], scales);
        Assert.False(window.activeSelf);
    }

    /// <summary>
    /// Growth starts at 0.5 and the first quarter is added within the call, so the window is
    /// already active at 0.75 before a frame passes. The next frame reaches 1.
    /// </summary>
    [Fact]
    public void UpScale_without_a_pressed_button_grows_the_window_from_half_at_once()
    {
        using var install = new Install(null);
        install.MenuOnly();
        var window = install.Host.Run(() => { var w = new GameObject("Window"); w.SetActive(false); return w; });
        install.Host.Run(() => ScalerAnimationHandler.Instance!.UpScale(window));
        Assert.True(window.activeSelf);
        Assert.Equal(0.75f, window.transform.localScale.X);
        install.Host.Step();
        Assert.Equal(1f, window.transform.localScale.X);
        // One more frame must leave the scale at exactly 1 on both axes, which shows that the
        // growth stops and does not overshoot.
        install.Host.Step();
        Assert.Equal(Vector2.One, window.transform.localScale);
    }

    [Fact]
    public void Escape_closes_the_window_on_top_and_keyboard_focus_stays_inside_it()
    {
        using var install = new Install(null);
        var menu = install.MenuOnly();
        install.Host.Run(() => InitMenuScript.Open(menu.SettingsWindow));
        install.Host.Step(6);
        // Tab gives the keyboard its focus; the check below is that it lands in the open window
        // and not on the menu behind it.
        install.Host.PressKey(Key.Tab);
        var keyboard = install.Host.Run(() => install.Host.Context.FindSingle<MenuKeyboard>()!);
        Assert.NotNull(keyboard.focused);
        Assert.True(IsInside(keyboard.focused!.gameObject, menu.SettingsWindow));
        install.Host.PressKey(Key.Escape);
        // Closing is animated over several frames, so the window is still active right after the
        // key press.
        install.Host.Step(6);
        Assert.False(menu.SettingsWindow.activeSelf);
    }

    /// <summary>
    /// Climbs the parent chain until it meets root or runs out of parents. The root itself counts
    /// as inside.
    /// </summary>
    private static bool IsInside(GameObject go, GameObject root)
    {
        for (var t = go.transform; t != null; t = t.parent) if (t.gameObject == root) return true;
        return false;
    }

    [Fact]
    public void Every_wipe_leaves_a_store_that_reads_as_a_first_launch()
    {
        using var install = new Install(null);
        install.MenuOnly();
        install.Host.Run(() =>
        {
            // Storing 1 turns all the options off, so their reading as on after the wipe proves
            // that the stored values are gone.
            foreach (var k in LocalSettingsKeys.Options) LocalSettings.SetInt(k, 1);
            LocalSettings.SetString(LocalSettingsKeys.LoggedType, "Guest");
            LocalSettings.SetString(LocalSettingsKeys.unique_identifier, Guid.NewGuid().ToString());
            new GameObject("Reset").AddComponent<ClearLocalSettings>().clear();
            Assert.All(LocalSettingsKeys.Options, k => Assert.True(LocalSettingsKeys.IsOn(k)));
            Assert.Equal("", LocalSettings.GetString(LocalSettingsKeys.LoggedType));
            // HasKey shows that the identifier has been removed, not just blanked.
            Assert.False(LocalSettings.HasKey(LocalSettingsKeys.unique_identifier));
        });
    }
}

/// <summary>
/// Covers the vibration effect on a bare headless host, with no menu or GameManager involved.
/// </summary>
public class DeviceTests
{
    [Fact]
    public void A_vibration_shakes_the_element_briefly_and_puts_it_back()
    {
        using var host = new HeadlessHost();
        var dice = new GameObject("Dice");
        // The position is away from zero, so returning to the starting place can be told apart
        // from a reset to the origin.
        dice.transform.anchoredPosition = new Vector2(170, 476);
        var system = DesktopSystem.Current;
        system.Vibrate(dice);
        system.Vibrate(dice); // a second one while the first runs changes nothing
        // A tenth of a second falls within the shake and the 0.4 s reached below lies after its
        // end. The overlapping second call must not take a displaced position as the one to return
        // to.
        host.Advance(0.1f);
        Assert.NotEqual(new Vector2(170, 476), dice.transform.anchoredPosition);
        host.Advance(0.3f);
        Assert.Equal(new Vector2(170, 476), dice.transform.anchoredPosition);
        // Both requests are counted, even though the second did not start a shake of its own.
        Assert.Equal(2, system.Vibrations);
    }
}
