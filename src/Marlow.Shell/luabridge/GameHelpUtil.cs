namespace Marlow.Shell.LuaBridge;

/// <summary>The scripts' entry points for entering a game module and leaving it for the lobby.</summary>
public static partial class GameHelpUtil
{
    /// <summary>Enters the game module <paramref name="productId"/> (queued for download while out of date).</summary>
    public static void LoadSomeModule(int productId) => MoudleManager.LoadIntoMoudle(productId);

    /// <summary>Leaves the current module for the lobby.</summary>
    public static void BackToLobby() => MoudleManager.BackToLobby();
}
