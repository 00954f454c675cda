namespace Marlow.Shell.Analytics;

/// <summary>Masks device credentials (messaging and uninstall tokens, vendor keys) before they are logged.</summary>
public static class SecretText
{
    /// <summary>The first and last four characters around an ellipsis; texts of eight characters or fewer
    /// would show whole, so they become asterisks only.</summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return "";
        }

        return secret.Length <= 8 ? new string('*', secret.Length) : secret[..4] + "…" + secret[^4..];
    }
}
