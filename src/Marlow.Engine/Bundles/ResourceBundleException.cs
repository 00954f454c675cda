namespace Marlow.Engine.Bundles;

/// <summary>A resource bundle could not be opened; the message names the file and what is wrong with it.</summary>
public sealed class ResourceBundleException(string message, Exception? inner = null) : Exception(message, inner);
