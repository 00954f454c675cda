namespace Marlow.Shell;

/// <summary>What both per-platform server records of the login configuration carry.</summary>
public interface IHotfixData
{
    string hotfixVersion { get; set; }

    string hotfix { get; set; }

    string param { get; set; }

    string loginUrl { get; set; }

    string grpcUrl { get; set; }

    /// <summary>Base URL of the start-up step reports; null when the configuration has no such key.</summary>
    string? recodeUrl { get; set; }

    /// <summary>The platform folder on the update server ("Android" or "Ios").</summary>
    string osName { get; set; }

    string version { get; set; }
}
