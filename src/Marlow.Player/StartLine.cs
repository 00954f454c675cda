using System.Runtime.InteropServices;
using Marlow.Engine.App;
using Marlow.Engine.Configuration;

namespace Marlow.Player;

/// <summary>The first log line of every run: what runs, as what platform, where its data is, which settings and server.</summary>
internal static class StartLine
{
    public static string Describe(Settings settings, string? serverUrl)
    {
        var platform = Application.Platform == RuntimePlatform.DesktopPlayer
            ? $"platform {RuntimePlatform.DesktopPlayer}"
            : $"platform {Application.Platform} (emulated on the desktop)";
        var files = settings.Files.Count == 0 ? "none" : string.Join(", ", settings.Files);
        var server = serverUrl != null
            ? $"configuration server {serverUrl}"
            : $"the embedded development server over {PlayerSettings.ContentDirectory(settings)}";
        return $"marlow {Application.Version} starts ({RuntimeInformation.OSDescription.Trim()}, {RuntimeInformation.ProcessArchitecture}): {platform}, " +
               $"data directory {Application.PersistentDataPathFor(settings)}, settings files read: {files}, server: {server}";
    }
}
