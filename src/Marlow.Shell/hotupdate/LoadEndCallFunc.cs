namespace Marlow.Shell.HotUpdate;

/// <summary>Run when a module's bundles are loaded.</summary>
public delegate void LoadEndCallFunc();
