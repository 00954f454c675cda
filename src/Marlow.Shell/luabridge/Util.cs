using EngineLog = Marlow.Engine.Diagnostics.Log;

namespace Marlow.Shell.LuaBridge;

/// <summary>File and text helpers shared by the script loader and the scripts.</summary>
public static partial class Util
{
    /// <summary>
    /// All bytes of a file, or null for an empty name or a missing file. A read-only file is made writable
    /// first (downloads may arrive read-only). A failed read is logged and gives null.
    /// </summary>
    public static byte[]? GetFileBytes(string? inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
        {
            return null;
        }

        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message));
            return null;
        }
    }
}
