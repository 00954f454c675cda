using Marlow.Engine.App;
using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;

namespace Marlow.Engine.Storage;

/// <summary>
/// The process's preference store: <see cref="PreferenceStore"/> on the file named by the setting
/// "engine.preferencesFile" in the per-user data directory, opened on first use. Unsaved changes are saved
/// when the application quits or the process exits. A file that cannot be read is moved aside (kept for
/// inspection, never overwritten) and a fresh store is started, so a damaged file does not stop the game.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static PreferenceStore? _store;
    private static bool _hooked;

    /// <summary>The open store (opening it on first use).</summary>
    public static PreferenceStore Store
    {
        get
        {
            var store = Volatile.Read(ref _store);
            if (store != null)
            {
                return store;
            }

            lock (Gate)
            {
                return _store ??= OpenDefault();
            }
        }
    }

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);

    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes to disk.</summary>
    public static void Save() => Store.Save();

    /// <summary>Saves and closes the store; the next use opens it again (settings may have changed meanwhile).</summary>
    public static void Close()
    {
        lock (Gate)
        {
            _store?.Dispose();
            _store = null;
        }
    }

    /// <summary>The file the process's store uses under the current settings.</summary>
    public static string DefaultFilePath =>
        Path.Combine(Application.PersistentDataPath, Settings.Current.GetString("engine.preferencesFile", "preferences.db"));

    private static PreferenceStore OpenDefault()
    {
        if (!_hooked)
        {
            _hooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => SaveQuietly();
            Application.QuitRequested += _ => SaveQuietly();
        }

        var path = DefaultFilePath;
        try
        {
            return PreferenceStore.Open(path);
        }
        catch (PreferenceStoreException e)
        {
            var aside = $"{path}.unreadable-{DateTime.Now:yyyyMMdd-HHmmss}";
            Log.Error($"{e.Message}; moving it to '{aside}' and starting an empty store");
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                }
            }

            return PreferenceStore.Open(path);
        }
    }

    private static void SaveQuietly()
    {
        try
        {
            Volatile.Read(ref _store)?.Save();
        }
        catch (Exception e)
        {
            Log.Exception("saving preferences at exit", e);
        }
    }
}
