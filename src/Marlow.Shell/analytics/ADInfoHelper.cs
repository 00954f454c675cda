using Marlow.Engine.App;

namespace Marlow.Shell.Analytics;

/// <summary>The device token the platform's native layer writes to "/ad/ad_info.profile" in the data directory.</summary>
public static class ADInfoHelper
{
    private const string TAG = "ADInfoHelper";

    /// <summary>The whole file, or the empty text when there is none or it cannot be read.</summary>
    public static string GetDeviceToken()
    {
        var path = Application.PersistentDataPath + "/ad/ad_info.profile";
        UniformLogger.Info(TAG, "Application.persistentDataPath:" + path);
        if (!File.Exists(path))
        {
            return "";
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UniformLogger.Exception(TAG, "read " + path + " fail", e);
            return "";
        }

        UniformLogger.Info(TAG, "ad info:" + SecretText.Mask(text));
        return text;
    }
}
