namespace Marlow.Shell.Analytics.Facebook.Client;

/// <summary>A signed-in Facebook user's token: who, until when, and what the game may read.</summary>
public sealed record AccessToken(string UserId, string TokenString, DateTime ExpirationTime, IReadOnlyList<string> Permissions)
{
    /// <summary>Never the token itself: it is a credential.</summary>
    public override string ToString() => $"AccessToken(user {UserId}, until {ExpirationTime:u}, {Permissions.Count} permissions)";
}

/// <summary>What a login answers: the token when the user signed in, or that they cancelled, or the error.</summary>
public sealed record LoginResult(AccessToken? AccessToken, bool Cancelled = false, string? Error = null, string RawResult = "")
{
    /// <summary>Whether the user signed in.</summary>
    public bool Succeeded => AccessToken != null && !Cancelled && Error == null;

    public override string ToString() =>
        Succeeded ? $"LoginResult(signed in: {AccessToken})" : Cancelled ? "LoginResult(cancelled)" : $"LoginResult(error: {Error})";
}
