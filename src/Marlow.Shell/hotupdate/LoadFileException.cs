namespace Marlow.Shell.HotUpdate;

/// <summary>A segmented download cannot go on; the message is the text its <c>Error</c> event carries.</summary>
internal sealed class LoadFileException(string message) : Exception(message);
