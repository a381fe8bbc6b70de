using Kestrune.Engine;

namespace Kestrune.Ads;

/// <summary>Hides its own element on every second call.</summary>
public sealed class HouseAdsControllerDisablePanel : Component
{
    private int _calls;

    public void disable()
    {
        _calls++;
        if (_calls % 2 == 0)
            GameObject.SetActive(false);
    }
}
