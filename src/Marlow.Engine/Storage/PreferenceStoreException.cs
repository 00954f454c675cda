namespace Marlow.Engine.Storage;

/// <summary>The preference file could not be opened or written; the message names the file.</summary>
public sealed class PreferenceStoreException(string message, Exception? inner = null) : Exception(message, inner);
