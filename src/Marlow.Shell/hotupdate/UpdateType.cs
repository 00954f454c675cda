namespace Marlow.Shell.HotUpdate;

/// <summary>The update pipeline's stages. The values double as progress marks of the loading screen.</summary>
public enum UpdateType
{
    none = 0,
    firstCopyZip = 6,
    firstUnZip = 8,
    skipFilesOperation = 11,
    firstLoadFiles = 13,
    loadFiles = 15,
    extractFiles = 17,
    checkUpdate = 20,
    downLoad = 90,
    loadSucess = 95,
    max = 100,
    loadingWait = 1000,
}
