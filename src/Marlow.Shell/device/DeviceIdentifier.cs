using Marlow.Engine.Diagnostics;
using Marlow.Engine.Storage;

namespace Marlow.Shell.Device;

/// <summary>
/// The identifier of this installation: a random UUID made on first use and kept in the preference store under
/// "GameUserAccount", so it lasts as long as the stored preferences do.
/// </summary>
public sealed class DeviceIdentifier
{
    public const string PreferenceKey = "GameUserAccount";

    private readonly Func<PreferenceStore> _store;

    public DeviceIdentifier()
        : this(() => Preferences.Store)
    {
    }

    public DeviceIdentifier(PreferenceStore store)
        : this(() => store)
    {
        ArgumentNullException.ThrowIfNull(store);
    }

    private DeviceIdentifier(Func<PreferenceStore> store) => _store = store;

    /// <summary>The stored identifier, or a new one (36 characters, lower-case 8-4-4-4-12) stored at once.</summary>
    public string Get()
    {
        var store = _store();
        var stored = store.GetString(PreferenceKey);
        if (!string.IsNullOrEmpty(stored))
        {
            return stored;
        }

        var made = Guid.NewGuid().ToString("D");
        store.SetString(PreferenceKey, made);
        try
        {
            // Saved now rather than at exit: a crash before then would hand out a second identifier.
            store.Save();
        }
        catch (PreferenceStoreException e)
        {
            Log.Error($"the device identifier could not be saved: {e.Message}");
        }

        return made;
    }
}
