namespace Marlow.Tools.Packing;

/// <summary>One input file bound for a bundle.</summary>
/// <param name="Source">Its path in the content folder, with "/" ("lua/FrameWork/Base/BaseRequire.lua").</param>
/// <param name="AssetPath">Its project path inside the bundle ("Assets/ResProject/...").</param>
internal sealed record PlannedAsset(string Source, string AssetPath, byte[] Bytes);

/// <summary>A bundle the content folder asks for, before it is written.</summary>
internal sealed class PlannedBundle(string fileName, bool isScript)
{
    /// <summary>The file name, lower case with ".asset3d": also the bundle's own name and its file-list bare name.</summary>
    public string FileName { get; } = fileName;

    public bool IsScript { get; } = isScript;

    public List<PlannedAsset> Assets { get; } = [];

    /// <summary>Scene names (file names without extension) of the bundle's ".scene" files.</summary>
    public List<string> Scenes { get; } = [];

    /// <summary>Atlas names (file names without extension) of the bundle's ".spriteatlas" files.</summary>
    public List<string> Atlases { get; } = [];

    /// <summary>The bundle's key for the script loader: the file name without ".asset3d".</summary>
    public string Key => FileName[..^Shell.AppConfig.ExtName.Length];
}
