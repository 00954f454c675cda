using System.Text.Json;

namespace Marlow.Shell;

/// <summary>The Android server record of the login configuration (member "Android").</summary>
public class AndroidMaintain : PlatformMaintain
{
    public AndroidMaintain()
        : base("Android")
    {
    }

    /// <exception cref="LoginConfigException">A key is missing or has the wrong JSON type or form.</exception>
    public AndroidMaintain(JsonElement json, string path = "Android")
        : base("Android", json, path)
    {
    }
}
