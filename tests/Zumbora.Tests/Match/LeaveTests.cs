using Xunit;
using Zumbora.Engine;

namespace Zumbora.Tests.Match;

/// <summary>The match's Leave asks first, says what is lost, and a cancel keeps the match going.</summary>
[Collection(MatchCollection.Name)]
public sealed class LeaveTests(MatchServer server)
{
    [Theory]
    [InlineData(true, "Leave this match? You lose your stake of 100 coins.")]
    [InlineData(false, "Leave this match? It ends here for everyone on this computer and cannot be picked up again.")]
    public void Leave_asks_first_and_only_the_answer_leave_ends_the_match(bool computer, string question)
    {
        using var d = new Device(server, 3);
        d.SignIn();
        d.Start(computer: computer, players: 2);
        var leave = d.Host.Run(() => GameObject.Find("LeaveButton")!);
        Assert.True(d.Host.Tap(leave));
        d.Host.Step(20);
        var window = d.Host.Run(() => GameObject.Find(LeaveQuestion.WindowName)!);
        Assert.True(window.activeInHierarchy);
        Assert.Equal(question, d.Host.Run(() => window.FindInTree("Message")!.GetComponent<Text>()!.text));
        Assert.Equal(ZumboraScenes.GameScene, d.Host.Run(() => Scenes.ActiveSceneName));

        // cancel: the question goes, the match plays on
        Assert.True(d.Host.Tap(d.Host.Run(() => window.FindInTree("Cancel")!)));
        d.Host.Step(30);
        Assert.Null(d.Host.Run(() => GameObject.Find(LeaveQuestion.WindowName)));
        Assert.Equal(ZumboraScenes.GameScene, d.Host.Run(() => Scenes.ActiveSceneName));

        // asked again and answered: back at the menu
        Assert.True(d.Host.Tap(leave));
        d.Host.Step(20);
        window = d.Host.Run(() => GameObject.Find(LeaveQuestion.WindowName)!);
        Assert.True(d.Host.Tap(d.Host.Run(() => window.FindInTree("Ok")!)));
        Assert.True(d.Host.RunUntil(() => Scenes.ActiveSceneName == MenuScene.SceneName, 5));
    }

    /// <summary>On this device nobody waits for the player: the clock holds while the question is read.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_turn_clock_holds_under_the_question_on_one_device(bool computer)
    {
        using var d = new Device(server, 4);
        d.SignIn();
        d.Start(computer: computer, players: 2);
        var clock = d.Host.Run(() => d.Gui.PlayersTimers[0].GetComponent<UpdatePlayerTimer>()!);
        Assert.True(d.Host.RunUntil(() => clock.isActiveAndEnabled && clock.SecondsLeft > 15, 30), "the local turn did not come");
        Assert.True(d.Host.Tap(d.Host.Run(() => GameObject.Find("LeaveButton")!)));
        d.Host.Step(20);
        int before = d.Host.Run(() => clock.SecondsLeft);
        d.Host.Step(60 * 25);
        Assert.True(d.Host.Run(() => clock.isActiveAndEnabled), "the turn passed under the question");
        Assert.Equal(before, d.Host.Run(() => clock.SecondsLeft));
        // once the question is gone the clock runs again
        d.Host.Run(() => MenuWindow.Top!.Close());
        d.Host.Step(60 * 3);
        Assert.True(d.Host.Run(() => clock.SecondsLeft) < before);
    }

    [Fact]
    public void Escape_asks_to_leave_and_enter_keeps_the_match()
    {
        using var d = new Device(server, 6);
        d.SignIn();
        d.Host.Run(() => ShellObjects.Ensure());
        d.Start(computer: true, players: 2);
        d.Host.Step(30);
        d.Host.PressKey(Key.Escape);
        d.Host.Step(30);
        Assert.NotNull(d.Host.Run(() => GameObject.Find(LeaveQuestion.WindowName)));
        var kb = d.Host.Run(() => d.Host.Context.FindSingle<MenuKeyboard>()!);
        Assert.Equal("Cancel", d.Host.Run(() => kb.focused?.gameObject.name));
        d.Host.PressKey(Key.Enter);
        d.Host.Step(30);
        Assert.Null(d.Host.Run(() => GameObject.Find(LeaveQuestion.WindowName)));
        Assert.Equal(ZumboraScenes.GameScene, d.Host.Run(() => Scenes.ActiveSceneName));
    }

    [Fact]
    public void The_first_match_with_the_capture_rule_says_what_the_home_lock_means_once()
    {
        using var d = new Device(server, 7);
        d.SignIn();
        string Notice() => d.Host.Run(() => GameObject.Find("ShareNotice")?.GetComponentsInChildren<Text>().FirstOrDefault()?.text ?? "");
        d.Start(computer: true, players: 2, mode: MyGameMode.Quick);
        d.Host.Step(10);
        Assert.Equal(GameGUIController.HomeLockHint, Notice());
        d.Host.Run(() => GameObject.Destroy(GameObject.Find("ShareNotice")!));
        d.Host.Step(2);
        d.Start(computer: true, players: 2, mode: MyGameMode.Master);
        d.Host.Step(10);
        Assert.NotEqual(GameGUIController.HomeLockHint, Notice());
    }
}
