namespace Marlow.Tools.Server;

/// <summary>The development server cannot start as set up; the message says why.</summary>
public sealed class DevServerException(string message, Exception? inner = null) : Exception(message, inner);
