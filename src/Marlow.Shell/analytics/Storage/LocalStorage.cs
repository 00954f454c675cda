using System.Globalization;
using Marlow.Engine.Storage;

namespace Marlow.Shell.Analytics.Storage;

/// <summary>
/// Typed access to the preference store for the analytics state: 64-bit integers as decimal text, booleans as
/// the integers 1 and 0. Every write is saved at once (except <see cref="Delete"/>), because the once-only
/// rules must hold even when the process is killed right after an event.
/// </summary>
public sealed class LocalStorage
{
    private const string TAG = "LocalStorage";

    private readonly Func<PreferenceStore> _store;

    /// <summary>On the process's preference store.</summary>
    public LocalStorage()
        : this(() => Preferences.Store)
    {
    }

    public LocalStorage(PreferenceStore store)
        : this(() => store)
    {
        ArgumentNullException.ThrowIfNull(store);
    }

    private LocalStorage(Func<PreferenceStore> store) => _store = store;

    /// <summary>The underlying store, for the few writes that deliberately skip the save.</summary>
    public PreferenceStore Store => _store();

    public string ReadString(string key) => Store.GetString(key, "");

    public void WriteString(string key, string? value)
    {
        Store.SetString(key, value);
        Save();
    }

    public int ReadInt(string key) => Store.GetInt(key, 0);

    public void WriteInt(string key, int value)
    {
        Store.SetInt(key, value);
        Save();
    }

    /// <summary>The decimal text under the key as a 64-bit integer; a missing key reads as "0". Text that is
    /// not a decimal integer reads as 0.</summary>
    public long ReadLong(string key) =>
        long.TryParse(Store.GetString(key, "0"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;

    public void WriteLong(string key, long value) => WriteString(key, value.ToString(CultureInfo.InvariantCulture));

    public bool ReadBoolean(string key) => Store.GetInt(key, 0) != 0;

    public void WriteBoolean(string key, bool value) => WriteInt(key, value ? 1 : 0);

    public void Delete(string key) => Store.DeleteKey(key);

    /// <summary>Flushes to disk. A failed save keeps the values in memory for the next save instead of
    /// failing the event that caused the write.</summary>
    public void Save()
    {
        try
        {
            Store.Save();
        }
        catch (PreferenceStoreException e)
        {
            UniformLogger.Exception(TAG, "save failed, the change is kept for the next save", e);
        }
    }
}
