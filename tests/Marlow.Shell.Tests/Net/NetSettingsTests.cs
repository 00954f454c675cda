using Marlow.Engine.Configuration;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net;

public class NetSettingsTests
{
    private static string DefaultsFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "config", Settings.DefaultsFileName);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("config/" + Settings.DefaultsFileName + " not found above the test output");
    }

    [Fact]
    public void The_shipped_defaults_hold_a_three_character_payload_key_and_a_26_character_check_salt()
    {
        var settings = Settings.Load(DefaultsFile());

        var key = PayloadCipherOptions.FromSettings(settings).Key;
        var salt = NetFramingOptions.FromSettings(settings).CheckSalt;

        Assert.Equal(3, key.Length);
        Assert.True(key.All(char.IsAscii));
        Assert.Equal(26, salt.Length);
        Assert.True(salt.All(c => char.IsAsciiLetterOrDigit(c)));
    }

    [Fact]
    public void Missing_settings_are_reported_by_key_name()
    {
        var empty = Settings.FromJson("{\"shell\":{\"net\":{\"payloadKey\":\"\"}}}");

        Assert.Contains(PayloadCipherOptions.KeySetting, Assert.Throws<SettingsException>(() => PayloadCipherOptions.FromSettings(empty)).Message);
        Assert.Contains(NetFramingOptions.CheckSaltSetting, Assert.Throws<SettingsException>(() => NetFramingOptions.FromSettings(empty)).Message);
    }

    [Fact]
    public void A_user_layer_overrides_the_defaults_and_printing_the_options_hides_the_secret()
    {
        var settings = Settings.FromJson(File.ReadAllText(DefaultsFile()), "{\"shell\":{\"net\":{\"payloadKey\":\"Q9z\",\"checkSalt\":\"SALTSALTSALTSALTSALTSALT12\"}}}");

        var cipher = PayloadCipherOptions.FromSettings(settings);
        var framing = NetFramingOptions.FromSettings(settings);

        Assert.Equal("Q9z", cipher.Key);
        Assert.Equal("SALTSALTSALTSALTSALTSALT12", framing.CheckSalt);
        Assert.DoesNotContain("Q9z", cipher.ToString());
        Assert.DoesNotContain("SALTSALT", framing.ToString());
    }
}
