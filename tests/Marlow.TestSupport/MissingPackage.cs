namespace Marlow.TestSupport;

/// <summary>A system package a test needs that this machine lacks, and what showed it (for the message).</summary>
public sealed record MissingPackage(string Package, string Problem);
