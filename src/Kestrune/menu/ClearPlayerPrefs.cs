using Kestrune.Engine;

namespace Kestrune.Menu;

/// <summary>The maintenance wipe of every local setting: the switches, the remembered sign-in and the guest identifier.</summary>
public sealed class ClearPlayerPrefs : Component
{
    public void clear()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Log.Write("Local settings deleted");
    }
}
