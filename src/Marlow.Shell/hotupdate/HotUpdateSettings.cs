using Marlow.Engine.Configuration;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// The hot update's settings (section "hotupdate"): connection reuse of the download engine, the largest
/// manifest answer accepted, and the full check of the installed files at every start.
/// </summary>
public static class HotUpdateSettings
{
    public const string KeepAlive = "hotupdate.keepAlive";
    public const string MaxManifestBytes = "hotupdate.maxManifestBytes";
    public const string VerifyOnStart = "hotupdate.verifyOnStart";

    /// <summary>64 MiB: far above any real manifest, far below what would strain a phone's memory.</summary>
    public const int DefaultMaxManifestBytes = 64 * 1024 * 1024;

    /// <summary>Whether a file's connection may serve the next file (off: every answer's connection is closed).</summary>
    public static bool ReadKeepAlive(Settings settings) => settings.GetBool(KeepAlive, false);

    /// <summary>Whether every installed file's MD5 is checked against the file list at each start.</summary>
    public static bool ReadVerifyOnStart(Settings settings) => settings.GetBool(VerifyOnStart, false);

    public static int ReadMaxManifestBytes(Settings settings) => ReadLimit(settings, MaxManifestBytes, DefaultMaxManifestBytes);

    /// <summary>A size limit: a positive number of bytes; anything else is logged and the default holds.</summary>
    internal static int ReadLimit(Settings settings, string key, int fallback)
    {
        var value = settings.GetInt(key, fallback);
        if (value > 0)
        {
            return value;
        }

        Log.Warning($"setting {key} must be a positive number of bytes, not {settings.GetString(key)}; {fallback} is used");
        return fallback;
    }
}
