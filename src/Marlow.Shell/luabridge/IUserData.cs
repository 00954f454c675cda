namespace Marlow.Shell.LuaBridge;

/// <summary>The player's data as the scripts offer it through their global <c>HostGetMyData</c>.</summary>
public interface IUserData
{
    object? GetPlayerId();

    string? GetName();
}
