using Marlow.Engine.Configuration;
using Marlow.Shell;

namespace Marlow.Tools.Packing;

/// <summary>What to pack, where to, and the scramble key the script loader will use.</summary>
public sealed class PackOptions
{
    public PackOptions(string contentDirectory, string outputDirectory, string encryptKey)
    {
        ContentDirectory = contentDirectory;
        OutputDirectory = outputDirectory;
        EncryptKey = encryptKey;
    }

    /// <summary>The content folder (see README.md beside this file for its layout).</summary>
    public string ContentDirectory { get; }

    /// <summary>The folder the update server publishes for one hotfix version; replaced as a whole.</summary>
    public string OutputDirectory { get; }

    /// <summary>The script scramble's key (setting "shell.encryptKey"); never printed.</summary>
    public string EncryptKey { get; }

    /// <summary>The scramble header's length (the length of setting "shell.encryptHead").</summary>
    public int EncryptHeadLength { get; init; } = ShellSettings.EncryptHeadLength;

    /// <summary>
    /// Report what the content checks find (scripts that do not compile, documents that do not read, names
    /// of assets, sprites and modules that are not there) as warnings and pack anyway. Problems that make a
    /// pack impossible stay errors.
    /// </summary>
    public bool WarnOnly { get; init; }

    /// <summary>Drawn images and bundles of earlier packs in this process, reused where their inputs are the same (null: none).</summary>
    public PackMemo? Memo { get; init; }

    /// <summary>
    /// Server folders that receive a copy of every content file: a record's platform folder names where the
    /// client downloads from ("Android"; add "Ios" for iOS clients).
    /// </summary>
    public IReadOnlyList<string> PlatformFolders { get; init; } = [AppConfig.OsDir];

    /// <summary>Options with the scramble key and header of <paramref name="settings"/>.</summary>
    /// <exception cref="SettingsException">The key or header setting is missing or malformed.</exception>
    public static PackOptions FromSettings(string contentDirectory, string outputDirectory, Settings settings, IReadOnlyList<string>? platformFolders = null, bool warnOnly = false, PackMemo? memo = null) =>
        new(contentDirectory, outputDirectory, new string(ShellSettings.ReadEncryptKey(settings)))
        {
            EncryptHeadLength = ShellSettings.ReadEncryptHead(settings).Length,
            PlatformFolders = platformFolders ?? [AppConfig.OsDir],
            WarnOnly = warnOnly,
            Memo = memo,
        };

    public override string ToString() => $"pack {ContentDirectory} -> {OutputDirectory} (key of {EncryptKey.Length} characters)";
}
