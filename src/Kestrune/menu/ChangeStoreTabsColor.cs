using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>
/// The shop's tab row: the selected tab keeps the colour tab 2 was built with, the others turn dark blue, and only
/// the selected tab's page shows. Tab 2 is the one selected on start.
/// </summary>
public sealed class ChangeStoreTabsColor : Component
{
    public const int StartTab = 2;
    public static readonly Color Unselected = new(0, 51, 120);

    public Image?[] tabs = [];
    public GameObject?[] pages = [];

    public Color selectedColor;
    public int Selected { get; private set; } = -1;

    protected override void Start()
    {
        if (tabs.Length > StartTab && tabs[StartTab] is { } start)
            selectedColor = start.Color;
        SetSelectectedTab(StartTab);
    }

    public void SetSelectectedTab(int index)
    {
        Selected = index;
        for (int k = 0; k < tabs.Length; k++)
            if (tabs[k] is { } tab)
                tab.Color = k == index ? selectedColor : Unselected;
        for (int k = 0; k < pages.Length; k++)
            pages[k]?.SetActive(k == index);
    }
}
