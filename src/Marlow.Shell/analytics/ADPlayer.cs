namespace Marlow.Shell.Analytics;

/// <summary>The signed-in player the lifecycle events describe.</summary>
public sealed class ADPlayer
{
    private readonly string userID;
    private string charId = "";

    public ADPlayer(string userID) => this.userID = userID;

    public static ADPlayer Create(string userID, string charId)
    {
        var player = new ADPlayer(userID);
        player.SetCharId(charId);
        return player;
    }

    public void SetCharId(string charId) => this.charId = charId ?? "";

    public string GetUserID() => userID;

    public string GetCharId() => charId;
}
