using Kestrune.Engine;

namespace Kestrune.Menu;

/// <summary>Opens and closes the shop window from the menu.</summary>
public sealed class ShopWindowController : Component
{
    public GameObject? window;
    public InitMenuScript? menu;

    public void Open()
    {
        window?.SetActive(true);
        // The store placement is asked for on every opening, like the other menu windows' placements.
        menu?.showAdStore();
    }

    public void Close() => window?.SetActive(false);
}
