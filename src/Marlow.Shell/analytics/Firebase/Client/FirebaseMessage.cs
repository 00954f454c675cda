namespace Marlow.Shell.Analytics.Firebase.Client;

/// <summary>The visible part of a cloud notification.</summary>
public sealed record FirebaseNotification(string Title, string Body);

/// <summary>A cloud message as the messaging library delivers it; handed to the scripts as it is.</summary>
public sealed record FirebaseMessage(
    string From,
    FirebaseNotification? Notification = null,
    IReadOnlyDictionary<string, string>? Data = null,
    string MessageId = "");

public sealed class MessageReceivedEventArgs(FirebaseMessage message) : EventArgs
{
    public FirebaseMessage Message { get; } = message;
}

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
