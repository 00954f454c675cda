using Marlow.Engine.Configuration;

namespace Marlow.Shell;

/// <summary>
/// The shell's settings (section "shell" of the settings files): the script scramble's key and header, the
/// hosts behind each server selection, the desktop player's login configuration URL, the remote images' server
/// and the size limits of the answers the shell reads.
/// </summary>
public static class ShellSettings
{
    public const string EncryptKey = "shell.encryptKey";
    public const string EncryptHead = "shell.encryptHead";
    public const string LoginConfigUrl = "shell.loginConfigUrl";
    public const string CdnAssetUrl = "shell.cdnAssetUrl";
    public const string HostTest101 = "shell.hosts.test101";
    public const string HostTest102 = "shell.hosts.test102";
    public const string HostTest103 = "shell.hosts.test103";
    public const string HostTestOut = "shell.hosts.testOut";
    public const string HostAsset = "shell.hosts.asset";
    public const string MaxConfigurationBytes = "shell.maxConfigurationBytes";
    public const string MaxAnswerBytes = "shell.net.maxAnswerBytes";

    /// <summary>4 MiB: a login configuration is a few kilobytes.</summary>
    public const int DefaultMaxConfigurationBytes = 4 * 1024 * 1024;

    /// <summary>16 MiB for one answer of the JSON services.</summary>
    public const int DefaultMaxAnswerBytes = 16 * 1024 * 1024;

    /// <summary>Characters in the script scramble's key.</summary>
    public const int EncryptKeyLength = 16;

    /// <summary>Characters in the scramble's header; the marker "AKL" has this length.</summary>
    public const int EncryptHeadLength = 3;

    /// <summary>
    /// The script scramble's key. Fails with a message that names the setting (never the key) when it is
    /// missing or is not <see cref="EncryptKeyLength"/> printable ASCII characters.
    /// </summary>
    public static char[] ReadEncryptKey(Settings settings) => ReadAscii(settings, EncryptKey, EncryptKeyLength);

    /// <summary>The largest login configuration answer read; a larger one is a failed request.</summary>
    public static int ReadMaxConfigurationBytes(Settings settings) =>
        HotUpdate.HotUpdateSettings.ReadLimit(settings, MaxConfigurationBytes, DefaultMaxConfigurationBytes);

    /// <summary>The largest answer of a JSON envelope request kept; a larger one is a failed request.</summary>
    public static int ReadMaxAnswerBytes(Settings settings) =>
        HotUpdate.HotUpdateSettings.ReadLimit(settings, MaxAnswerBytes, DefaultMaxAnswerBytes);

    /// <summary>The scramble header's characters; fails like <see cref="ReadEncryptKey"/>.</summary>
    public static char[] ReadEncryptHead(Settings settings) => ReadAscii(settings, EncryptHead, EncryptHeadLength);

    // Printable ASCII keeps every scrambled character in its UTF-16 class, so the UTF-8 round trip is exact.
    private static char[] ReadAscii(Settings settings, string key, int length)
    {
        var text = settings.GetString(key);
        if (text.Length != length || text.Any(c => c is < ' ' or > '~'))
        {
            throw new SettingsException(
                $"setting {key} must be {length} printable ASCII characters (it has {text.Length} characters" +
                (text.Length == 0 ? ", or is missing)" : ")"));
        }

        return text.ToCharArray();
    }
}
