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
/// the global "Order", a routine host standing in for the update pipeline's component with its
/// <see cref="ModuleLoader"/>, a game list set per test, and the module statics reset.
/// </summary>
internal sealed class ModuleWorld : IDisposable
{
    public ModuleWorld()
    {
        Host = new LuaHostWorld();
        ResetModules();
        Host.WriteScript("FrameWork/Base/BaseRequire.lua", "Order = { 'BaseRequire' }");
        LuaHost = Host.AddHost();
        PipelineObject = new SceneObject("Pipeline");
        PipelineObject.MarkSurvivesSceneChange();
        Loader = new ModuleLoader(PipelineObject.AddComponent<RoutineHost>());
    }

    public LuaHostWorld Host { get; }

    public LuaManager LuaHost { get; }

    public SceneObject PipelineObject { get; }

    public ModuleLoader Loader { get; }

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

    public void Dispose()
    {
        Loader.Dispose();
        ResouseManager._share.Release();
        ResouseManager.Release();
        Host.Dispose();
        AppConfig.ResBundleMode = false;
        AppConfig.LuaBundleMode = false;
        ResetModules();
    }

    private static void ResetModules()
    {
        MoudleManager.Reset();
        ResDownLoadManager.ResetInstance(TimeSpan.FromSeconds(5));
        LoadConfigFiles.Reset();
        SpriteAtlasManager.Clear();
    }
}

/// <summary>A bare component that carries routines, as the update pipeline's component does.</summary>
internal sealed class RoutineHost : Behaviour
{
}
