namespace Marlow.Player.Tests.Support;

/// <summary>A fact that needs Linux (signals to child processes, /proc).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute(string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Linux only: " + why;
        }
    }
}
