using System.Diagnostics;

namespace Marlow.Engine.App;

/// <summary>
/// Starts the desktop's URL handler. The URL is passed as one argument, never through a shell, so no
/// character in it can run a command.
/// </summary>
internal static class DesktopUrlOpener
{
    public static ProcessStartInfo CreateStartInfo(string url)
    {
        // explorer.exe rather than "cmd /c start": cmd would read '&' and '|' in the URL as commands.
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(url);
        return start;
    }

    public static bool Start(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process != null;
    }
}
