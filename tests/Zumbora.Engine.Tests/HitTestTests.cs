/*
 * Each test builds canvases and buttons in a headless host, and every button writes its own name
 * to a shared list when clicked. The theory changes one thing about two overlapping buttons, steps
 * a frame, and asks the same question twice: which handler the hit test returns, and whose
 * listener a real tap calls. Both must agree with the expected name, so picking and click delivery
 * cannot drift apart. The second test splits a tap into press and release to check when a click
 * counts.
 */
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>The pointer goes to the topmost element that takes it, in drawing order.</summary>
public class HitTestTests
{
    /// <summary>
    /// The name serves both as the object's name and as the entry its listener writes, which lets a
    /// test compare the hit object and the recorded click with one expected string.
    /// </summary>
    private static Button MakeButton(GameObject parent, string name, Vector2 pos, List<string> clicks)
    {
        var go = new GameObject(name, parent);
        go.transform.anchoredPosition = pos;
        go.transform.sizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public static TheoryData<string, string?> Cases => new()
    {
        { "plain", "top" },                          // the later sibling is drawn over the earlier one
        { "top inactive", "bottom" },
        { "top not interactable", "bottom" },
        { "top in a group that is not interactable", "bottom" },
        { "top in a group that does not block", "bottom" },
        { "bottom joins the top's canvas at the back", "top" },
        { "bottom joins the top's canvas at the front", "bottom" },
        { "panel over both", null },                  // a raycast target with no handler blocks
        { "panel over both, not a raycast target", "top" },
        { "bottom on a higher canvas", "bottom" },
        { "top's button disabled, its image still blocks", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_tap_reaches_the_topmost_element_that_takes_it(string setup, string? expected)
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var rootA = new GameObject("canvasA");
        rootA.AddComponent<Canvas>();
        rootA.transform.Stretch();
        var rootB = new GameObject("canvasB");
        var canvasB = rootB.AddComponent<Canvas>();
        rootB.transform.Stretch();
        var bottom = MakeButton(rootA, "bottom", new(0, 0), clicks);
        // In the higher-canvas row both buttons start under canvasA; bottom then moves to canvasB,
        // whose sortingOrder of 5 puts it in front. In the other rows top starts on canvasB.
        var top = MakeButton(setup == "bottom on a higher canvas" ? rootA : rootB, "top", new(40, 20), clicks);
        if (setup == "bottom on a higher canvas")
        {
            bottom.transform.SetParent(rootB.transform);
            canvasB.sortingOrder = 5;
            top.transform.SetParent(rootA.transform);
        }

        switch (setup)
        {
            case "top inactive": top.gameObject.SetActive(false); break;
            case "top not interactable": top.interactable = false; break;
            // The group sits on top's parent, so the setting has to reach the button through the
            // hierarchy; bottom, under canvasA, is not affected.
            case "top in a group that is not interactable": rootB.AddComponent<CanvasGroup>().interactable = false; break;
            case "top in a group that does not block": rootB.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "bottom joins the top's canvas at the back":
                // With both buttons under one parent, sibling order alone decides: first is drawn
                // behind, last in front.
                bottom.transform.SetParent(rootB.transform);
                bottom.transform.SetAsFirstSibling();
                break;
            case "bottom joins the top's canvas at the front":
                bottom.transform.SetParent(rootB.transform);
                bottom.transform.SetAsLastSibling();
                break;
            case "panel over both":
            case "panel over both, not a raycast target":
                var panel = new GameObject("panel", rootB);
                panel.transform.Stretch();
                // One branch serves two rows: the flag is true only for the blocking one, so the
                // same panel is built either way.
                panel.AddComponent<Image>().raycastTarget = setup == "panel over both";
                break;
            case "top's button disabled, its image still blocks": top.enabled = false; break;
        }
        host.Step();

        // a point both buttons cover
        var point = new Vector2(640 + 20, 360 + 10);
        var hit = host.Run(() => host.Context.Events.HitTest(point));
        Assert.Equal(expected, (hit as Component)?.gameObject.name);
        host.TapAt(point);
        // The whole list is compared, so a second click or a click on the covered button fails as
        // well.
        Assert.Equal(expected == null ? [] : [expected], clicks);
    }

    [Fact]
    public void A_press_released_off_the_button_is_not_a_click_and_a_removed_listener_is_not_called()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var root = new GameObject("canvas");
        root.transform.Stretch();
        var b = MakeButton(root, "b", Vector2.Zero, clicks);
        // Kept in a variable so that RemoveListener receives the same delegate that was added.
        Action extra = () => clicks.Add("extra");
        b.onClick.AddListener(extra);
        b.onClick.RemoveListener(extra);
        host.Step();
        host.Context.Input.PointerDown(new Vector2(640, 360));
        host.Step();
        // The release at (10, 10) is far outside the button, which covers x 540 to 740 and y 310
        // to 410. A step after each pointer event lets press and release be handled in separate
        // frames.
        host.Context.Input.PointerUp(new Vector2(10, 10));
        host.Step();
        Assert.Empty(clicks);
        // A full tap on the same button shows that the empty list above was not due to a dead
        // button, and that the removed listener stays silent on a real click.
        Assert.True(host.Tap(b.gameObject));
        Assert.Equal(["b"], clicks);
    }
}
