using System.Text;
using Marlow.Engine.App;
using Marlow.Engine.App.Dialogs;
using Marlow.Engine.Assets;
using EngineLog = Marlow.Engine.Diagnostics.Log;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Networking;
using Marlow.Shell.Net;

namespace Marlow.Shell.LuaBridge;

/// <summary>Files, folders, sounds and pictures for the scripts.</summary>
public static partial class Util
{
    /// <summary>The title of the picture dialog of <see cref="ReadWinTexture"/>.</summary>
    public const string WinTextureTitle = "窗口标题";

    /// <summary>The whole file as UTF-8 text.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>
    /// A clip named <paramref name="url"/> from a raw sound file: signed 16-bit little-endian samples without a
    /// header, one channel, 44 100 a second (each sample ÷ 32767). None when the file cannot be read.
    /// </summary>
    /// <exception cref="InvalidDataException">The file has an odd number of bytes.</exception>
    public static AudioClip? GetAudioByPath(string url)
    {
        var bytes = GetFileBytes(url);
        if (bytes == null)
        {
            return null;
        }

        if (bytes.Length % 2 != 0)
        {
            throw new InvalidDataException($"GetAudioByPath: {url} has {bytes.Length} bytes, not whole 16-bit samples");
        }

        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(bytes[2 * i] | (bytes[2 * i + 1] << 8)) / 32767f;
        }

        var clip = AudioClip.Create(url, samples.Length, 1, 44100);
        clip.SetData(samples, 0);
        return clip;
    }

    /// <summary>A texture decoded from a PNG or JPEG file; none when the file cannot be read or decoded.</summary>
    public static Texture2D? GetTexByPath(string url)
    {
        var bytes = GetFileBytes(url);
        return bytes == null ? null : Texture2D.FromImage(bytes, Path.GetFileNameWithoutExtension(url));
    }

    /// <summary>A sprite over the whole texture of <see cref="GetTexByPath"/>, pivot at the bottom-left corner.</summary>
    public static Sprite? GetSpriteByPath(string url) =>
        GetTexByPath(url) is { } texture ? Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero) : null;

    /// <summary>
    /// The names (without extension) of every ".lua" file under <paramref name="path"/>, each followed by
    /// <paramref name="separate"/>, the last character of the whole text removed.
    /// </summary>
    /// <exception cref="InvalidOperationException">The folder has no such file.</exception>
    public static string GetFileNamesInFolder(string path, string separate = ",")
    {
        var text = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(path, "*.lua", SearchOption.AllDirectories))
        {
            text.Append(Path.GetFileNameWithoutExtension(file)).Append(separate);
        }

        if (text.Length == 0)
        {
            throw new InvalidOperationException($"GetFileNamesInFolder: {path} has no .lua file");
        }

        return text.ToString(0, text.Length - 1);
    }

    /// <summary>
    /// Desktop only: copies the folder into <paramref name="strToPath"/> under its own name, recursively and
    /// overwriting. Nothing when the source does not exist.
    /// </summary>
    public static void CopyFolder(string strFromPath, string strToPath)
    {
        if (Application.IsMobilePlatform)
        {
            return;
        }

        var from = strFromPath.Replace('/', '\\');
        var to = strToPath.Replace('/', '\\');
        var source = new DirectoryInfo(Native(from));
        if (!source.Exists)
        {
            return;
        }

        Copy(source, Path.Combine(Native(to), source.Name));
    }

    /// <summary>Where the packaged content is (see <see cref="AppConfig.AppContentPath"/>).</summary>
    public static string AppContentPath() => AppConfig.AppContentPath();

    /// <summary>A development check; always 0 outside the editor (this player has none).</summary>
    public static int CheckRuntimeFile() => 0;

    public static int CheckEnvironment() => 1;

    /// <summary>
    /// Desktop only: asks for a picture with the open-file dialog in the packaged-content folder and hands the
    /// texture read through the HTTP request manager to <paramref name="ac"/>. Nothing is handed over when no
    /// file is chosen or no dialog is available (said in the log).
    /// </summary>
    public static void ReadWinTexture(Action<Texture2D>? ac)
    {
        if (Application.IsMobilePlatform)
        {
            return;
        }

        var result = FileDialogs.OpenFile(WinTextureTitle, AppConfig.AppContentPath(), ["*.png", "*.jpg", "*.jpeg"]);
        if (!result.IsChosen)
        {
            EngineLog.Info($"ReadWinTexture: {result}");
            return;
        }

        var path = result.Path!.Replace('\\', '/');
        EngineLog.Info($"ReadWinTexture: {path}  title: {WinTextureTitle}");
        if (WebRequestManager.Instance is not { } requests)
        {
            EngineLog.Warning("ReadWinTexture: there is no HTTP request manager; the picture is not read");
            return;
        }

        requests.GetTexture2("file:///" + path.TrimStart('/'), TextureFormat.RGBA32, (_, texture) => ac?.Invoke(texture));
    }

    private static string Native(string path) => Path.DirectorySeparatorChar == '\\' ? path : path.Replace('\\', '/');

    private static void Copy(DirectoryInfo source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in source.EnumerateFiles())
        {
            file.CopyTo(Path.Combine(target, file.Name), overwrite: true);
        }

        foreach (var dir in source.EnumerateDirectories())
        {
            Copy(dir, Path.Combine(target, dir.Name));
        }
    }
}
