using System.Text.Json;
using Marlow.Engine.Bundles;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Lua.Runtime;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.LuaBridge.Support;

/// <summary>
/// A fresh process for the Lua host: the shell world with an install directory (the scripts' plain-file
/// home is its "Lua/" folder), a data directory (script bundles go to its "Android/" folder), the test key,
/// an empty script store and the default environment factory. Disposing ends the world, which disables the
/// host and so runs the framework's clean-up.
/// </summary>
internal sealed class LuaHostWorld : IDisposable
{
    public const string Key = "Lh7-qP2.zX9!mK4w";

    private readonly List<ResourceBundle> _opened = [];
    private bool _disposed;

    public LuaHostWorld()
    {
        Root = Directory.CreateTempSubdirectory("marlow-luahost-").FullName.Replace('\\', '/');
        Install = Root + "/install";
        Directory.CreateDirectory(Install);
        var layer = JsonSerializer.Serialize(new
        {
            engine = new { installDirectory = Install, platform = "DesktopPlayer" },
            shell = new { encryptKey = Key, encryptHead = "AKL" },
        });
        World = new ShellWorld(layer);
    }

    public ShellWorld World { get; }

    public string Root { get; }

    public string Install { get; }

    /// <summary>Where plain script files are read from.</summary>
    public string ScriptDirectory => AppConfig.LuaAssetsDir;

    /// <summary>Where script bundle files are opened from.</summary>
    public string BundleDirectory => AppConfig.DataPath + AppConfig.OsDir + "/";

    /// <summary>The contract script set shipped with the tests.</summary>
    public static string ContractScripts => Path.Combine(AppContext.BaseDirectory, "LuaScripts");

    public string[] Errors => World.Lines(LogLevel.Error);

    /// <summary>Copies the contract scripts into the plain-file script directory.</summary>
    public void InstallPlainScripts()
    {
        foreach (var file in Directory.EnumerateFiles(ContractScripts, "*", SearchOption.AllDirectories))
        {
            WriteScript(Path.GetRelativePath(ContractScripts, file).Replace('\\', '/'), File.ReadAllBytes(file));
        }
    }

    public void WriteScript(string relativePath, string text) => WriteScript(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteScript(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(ScriptDirectory, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Packs the contract scripts the way the packer does: one bundle per top directory (a top-level file is
    /// its own bundle, keyed by its name), every script scrambled, written to the download directory and
    /// registered with the script store by file name.
    /// </summary>
    public void InstallScriptBundles()
    {
        var scramble = ScriptScramble.Current;
        var groups = Directory.EnumerateFiles(ContractScripts, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(ContractScripts, file).Replace('\\', '/'))
            .GroupBy(relative => relative.Contains('/') ? relative[..relative.IndexOf('/')] : relative[..relative.IndexOf('.')]);
        foreach (var group in groups)
        {
            var writer = new ResourceBundleWriter(group.Key.ToLowerInvariant());
            foreach (var relative in group)
            {
                writer.Add("Assets/ResProject/Lua/" + relative, scramble.Scramble(File.ReadAllBytes(Path.Combine(ContractScripts, relative))));
            }

            var fileName = group.Key.ToLowerInvariant() + AppConfig.ExtName;
            writer.Write(BundleDirectory + fileName);
            LuaFileManager.Instance.AddBundle(fileName);
        }
    }

    /// <summary>Writes a bundle of the given assets (project path under "Assets/ResProject/" to bytes) and opens it.</summary>
    public ResourceBundle OpenBundle(string name, params (string Path, byte[] Bytes)[] assets)
    {
        var writer = new ResourceBundleWriter(name);
        foreach (var (path, bytes) in assets)
        {
            writer.Add("Assets/ResProject/" + path, bytes);
        }

        var file = Root + "/bundles/" + name + AppConfig.ExtName;
        writer.Write(file);
        var bundle = ResourceBundle.LoadFromFile(file);
        _opened.Add(bundle);
        return bundle;
    }

    public static (string, byte[]) Text(string path, string text) => (path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Adds the Lua host to the manager object, as the registry does.</summary>
    public LuaManager AddHost() => GameManager.Instance.AddOnecComponent<LuaManager>();

    /// <summary>Adds the host and starts the environment through the registry.</summary>
    public LuaManager StartHost()
    {
        var host = AddHost();
        GameManager.Instance.StartGame();
        return host;
    }

    public LuaEnvironment Lua(LuaManager host) => host.GetLuaEnv() ?? throw new InvalidOperationException("the Lua environment did not start");

    public void RunFrames(int count) => World.Host.RunFrames(count);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        World.Dispose();
        foreach (var bundle in _opened)
        {
            bundle.Unload(true);
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }
}
