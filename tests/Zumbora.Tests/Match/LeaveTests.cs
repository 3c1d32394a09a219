/*
 * Plays a two-seat match on one signed-in device and taps its leave button twice: the first
 * question is cancelled, the second answered with Ok. The active scene's name tells a match that
 * goes on from one that was left. After each tap the host is stepped, so the window has frames in
 * which to open or close before it is looked up.
 */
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
        // Looked up afresh, since after the cancel nothing was found under this name and the
        // earlier reference may be stale.
        window = d.Host.Run(() => GameObject.Find(LeaveQuestion.WindowName)!);
        Assert.True(d.Host.Tap(d.Host.Run(() => window.FindInTree("Ok")!)));
        // Polled for up to five simulated seconds, because the scene change takes an unfixed
        // number of frames.
        Assert.True(d.Host.RunUntil(() => Scenes.ActiveSceneName == MenuScene.SceneName, 5));
    }
}
