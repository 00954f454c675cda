using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Marlow.Engine.Rendering;

namespace Marlow.Engine.App;

/// <summary>What the scripts may learn about the machine: its system, processor, memory, screen and an identifier.</summary>
public static class SystemInfo
{
    /// <summary>Returned by <see cref="DeviceUniqueIdentifier"/> where the system gives no machine identifier.</summary>
    public const string UnsupportedIdentifier = "n/a";

    private static string? _identifier;

    /// <summary>The operating system and its version, e.g. "Linux 6.1.0 Debian GNU/Linux 12".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription.Trim();

    public static OperatingSystemFamily OperatingSystemFamily =>
        System.OperatingSystem.IsWindows() ? OperatingSystemFamily.Windows
        : System.OperatingSystem.IsMacOS() ? OperatingSystemFamily.MacOSX
        : System.OperatingSystem.IsLinux() ? OperatingSystemFamily.Linux
        : OperatingSystemFamily.Other;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The processor's architecture, e.g. "X64" or "Arm64".</summary>
    public static string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>The memory the process may use, in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The computer's name.</summary>
    public static string DeviceName => Environment.MachineName;

    /// <summary>A desktop computer's model is not known to the engine: the system and architecture stand for it.</summary>
    public static string DeviceModel => $"{OperatingSystemFamily} {ProcessorType}";

    public static DeviceType DeviceType => Application.IsMobilePlatform ? DeviceType.Handheld : DeviceType.Desktop;

    /// <summary>"window" (OpenGL through the window back end), "headless", or "none" before anything draws.</summary>
    public static string GraphicsDeviceName => RenderHost.Current?.Backend.Name ?? "none";

    /// <summary>Whether the engine draws at all (a headless run draws into memory).</summary>
    public static bool SupportsRendering => RenderHost.Current != null;

    /// <summary>-1: the desktop reports no battery level.</summary>
    public static float BatteryLevel => -1f;

    /// <summary>
    /// The same text on every run on this machine and a different one on another: a SHA-1 of the system's
    /// machine identifier, as 40 hex digits; <see cref="UnsupportedIdentifier"/> where the system has none.
    /// </summary>
    public static string DeviceUniqueIdentifier => _identifier ??= MakeIdentifier();

    private static string MakeIdentifier()
    {
        var machine = ReadMachineId();
        if (string.IsNullOrWhiteSpace(machine))
        {
            return UnsupportedIdentifier;
        }

        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(machine.Trim())));
    }

    private static string? ReadMachineId()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file))
                {
                    return File.ReadAllText(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        if (System.OperatingSystem.IsWindows())
        {
            return Microsoft.Win32.Registry.GetValue(@"HKEY_LOCAL_MACHINE\SOFTWARE\Microsoft\Cryptography", "MachineGuid", null) as string;
        }

        return null;
    }
}

public enum OperatingSystemFamily
{
    Other,
    MacOSX,
    Windows,
    Linux,
}

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}
