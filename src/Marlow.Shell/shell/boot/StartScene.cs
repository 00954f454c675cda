using System.Runtime.CompilerServices;
using Marlow.Engine.BuiltIn;
using Marlow.Engine.Scenes;

namespace Marlow.Shell;

/// <summary>The shell's start scene, "MainGame" of the built-in resources, whose boot component starts the shell.</summary>
public static class StartScene
{
    public const string Name = "MainGame";

    /// <summary>Loads it as the first scene; false when it is missing or broken (the log says why).</summary>
    public static bool Load()
    {
        // Scene documents name component types that are looked up among the loaded assemblies only.
        RuntimeHelpers.RunModuleConstructor(typeof(MainGame).Module.ModuleHandle);
        BuiltInResources.Initialize();
        return SceneManager.LoadStartScene(Name);
    }
}
