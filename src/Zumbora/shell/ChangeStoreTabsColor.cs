using Zumbora.Engine;

namespace Zumbora;

/// <summary>The shop's tab bar: the selected tab keeps the bar's own colour, the others a dark blue.</summary>
public sealed class ChangeStoreTabsColor : Behaviour
{
    public Button[] tabs = [];
    public Color normalColor = Color.white;
    public Color otherColor = new(0f, 0.2f, 0.4706f, 1f);
    /// <summary>Told when a tab is selected (the shop shows that tab's list).</summary>
    public Action<int>? selected;

    protected override void Start()
    {
        if (tabs.Length < 3) return;
        if (tabs[2].targetGraphic is { } g) normalColor = g.color;
        SetSelectectedTab(2);
    }

    public void SetSelectectedTab(int index)
    {
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].targetGraphic is { } g) g.color = i == index ? normalColor : otherColor;
        selected?.Invoke(index);
    }
}
