using Marlow.Engine.Assets;
using Marlow.Engine.Bundles;
using Marlow.Engine.Objects;
using Marlow.Lua.Runtime;
using Marlow.Shell.HotUpdate;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Resources;

namespace Marlow.Shell.Tests.LuaBridge.Support;

/// <summary>
/// The Lua host world with module loading: a running Lua host whose bootstrap records the start order in
/// the global "Order", the update pipeline's component (whose module loading is under test) on the manager
/// object, and a game list set per test.
/// </summary>
internal sealed class ModuleWorld : IDisposable
{
    public ModuleWorld()
    {
        Host = new LuaHostWorld();
        Host.WriteScript("FrameWork/Base/BaseRequire.lua", "Order = { 'BaseRequire' }");
        LuaHost = Host.AddHost();
        Loader = GameManager.Instance.AddOnecComponent<ResUpdateManager>();
    }

    public LuaHostWorld Host { get; }

    public LuaManager LuaHost { get; }

    /// <summary>The update pipeline's component, which loads modules and scenes.</summary>
    public ResUpdateManager Loader { get; }

    public LuaEnvironment Lua => Host.Lua(LuaHost);

    public string[] Errors => Host.Errors;

    /// <summary>Starts the Lua environment (the bootstrap runs).</summary>
    public void StartLua() => GameManager.Instance.StartGame();

    /// <summary>The global "Order" list as one text, items joined by " ".</summary>
    public string Order => (string)Lua.DoString("return table.concat(Order, ' ')")[0]!;

    /// <summary>Sets the game list to the given modules.</summary>
    public static void UseGameList(params GameItem[] modules) => LoadConfigFiles.gamelist = new GameList { gameitem = [.. modules] };

    public static GameItem Module(int id, string luapackage = "", string loadscene = "", params (string Name, int Lua)[] files) =>
        new() { id = id, luapackage = luapackage, loadscene = loadscene, file = [.. files.Select(f => new FileDetail { name = f.Name, lua = f.Lua })] };

    /// <summary>
    /// A package directory in the script directory: "mconfig.json" naming "Init", and an init module whose
    /// <c>New()</c> appends the package name to "Order" and returns an object with that name and a count.
    /// </summary>
    public void WritePackage(string package, string extra = "")
    {
        Host.WriteScript(package + "/mconfig.json", "{ \"init\": \"Init\" }");
        Host.WriteScript(package + "/Init.lua", $$"""
            local M = {}
            local made = 0
            function M.New()
              made = made + 1
              Order[#Order + 1] = '{{package}}'
              local o = { name = '{{package}}', made = made }
              {{extra}}
              return o
            end
            return M
            """);
    }

    /// <summary>Writes a bundle file named <paramref name="fileName"/> into the download directory.</summary>
    public string WriteBundle(string fileName, params (string Path, byte[] Bytes)[] assets)
    {
        var writer = new ResourceBundleWriter(fileName);
        foreach (var (path, bytes) in assets)
        {
            writer.Add("Assets/ResProject/" + path, bytes);
        }

        var file = Host.BundleDirectory + fileName;
        writer.Write(file);
        return file;
    }

    public void RunFrames(int count) => Host.RunFrames(count);

    public void RunUntil(Func<bool> condition, string what) => Host.World.RunUntil(condition, what, 10);

    public void Dispose() => Host.Dispose();
}
