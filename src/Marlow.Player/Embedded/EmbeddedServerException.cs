namespace Marlow.Player.Embedded;

/// <summary>The embedded server could not be made ready; the message says why.</summary>
internal sealed class EmbeddedServerException(string message, Exception inner) : Exception(message, inner);
