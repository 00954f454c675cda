using Marlow.Engine.Storage;

namespace Marlow.Shell.HotUpdate;

/// <summary>Whether the hotfix the server announces is the one already installed (the login configuration's check).</summary>
public interface IHotfixVersionCheck
{
    bool CheckHotfixVersion();
}

/// <summary>
/// The rule read straight from the settings the login configuration fills: true in review, otherwise exactly
/// when the applied version stored under <see cref="GameConfig.ClientHotFixVersionKey"/> equals the chosen
/// server record's hotfix version. Without a record nothing is installed yet.
/// </summary>
public sealed class StoredHotfixVersionCheck : IHotfixVersionCheck
{
    public bool CheckHotfixVersion()
    {
        if (GameConfig.isReview)
        {
            return true;
        }

        return GameConfig.loginVersionData is { } record &&
               string.Equals(Preferences.GetString(GameConfig.ClientHotFixVersionKey), record.hotfixVersion, StringComparison.Ordinal);
    }
}
