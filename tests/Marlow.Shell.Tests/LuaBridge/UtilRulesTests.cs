using System.Security.Cryptography;
using System.Text;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>The utility library's stated rules and edge cases, as tables.</summary>
[Collection(RunAlone.Name)]
public sealed class UtilRulesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marlow-util-rules-").FullName;

    public void Dispose()
    {
        ShellProcess.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(0L, "-1")]
    [InlineData(-5L, "-1")]
    [InlineData(60L, "1m")]
    [InlineData(3601L, "1H1s")]
    [InlineData(3600L, "1H")]
    [InlineData(3725L, "1H2m5s")]
    [InlineData(59L, "59s")]
    [InlineData(7200L, "2H")]
    [InlineData(90061L, "25H1m1s")]
    public void Countdown_seconds(long seconds, string expected) => Assert.Equal(expected, Util.GetCDTimeSeconds(seconds));

    [Theory]
    [InlineData("1.9.0", "2.0.0", -1)]
    [InlineData("2.0.1", "2.0.0", 1)]
    [InlineData("1.0", "1.0", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("01.2", "1.2", -1)]
    public void Versions_compare_by_their_first_differing_component(string a, string b, int expected) =>
        Assert.Equal(expected, Util.CompareVersion(a, b));

    [Fact]
    public void A_shorter_second_version_or_a_non_decimal_component_is_an_error()
    {
        Assert.Throws<ArgumentException>(() => Util.CompareVersion("1.0.0", "1.0"));
        Assert.Throws<FormatException>(() => Util.CompareVersion("1.a", "1.0"));
        Assert.Throws<FormatException>(() => Util.CompareVersion("1.-2", "1.0"));
    }

    [Theory]
    [InlineData(1900, 2, 28)]
    [InlineData(2000, 2, 29)]
    [InlineData(2024, 2, 29)]
    [InlineData(2023, 2, 28)]
    [InlineData(2023, 4, 30)]
    [InlineData(2023, 11, 30)]
    [InlineData(2023, 12, 31)]
    [InlineData(2023, 13, 31)]
    [InlineData(2023, 0, 31)]
    public void Days_in_a_month(int year, int month, int days) => Assert.Equal(days, Util.GetDay(year, month));

    [Fact]
    public void Both_string_hashes_are_standard_md5_in_lower_case_hex_on_random_texts()
    {
        var random = new Random(19);
        for (var i = 0; i < 200; i++)
        {
            var chars = new char[random.Next(0, 40)];
            for (var k = 0; k < chars.Length; k++)
            {
                chars[k] = (char)random.Next(0x20, 0x9FFF);
            }

            var text = new string(chars);
            var expected = string.Concat(MD5.HashData(Encoding.UTF8.GetBytes(text)).Select(b => b.ToString("x2")));
            Assert.Equal(expected, Util.md5(text));
            Assert.Equal(expected, GameHelpUtil.GetMD5HashFromString(text));
        }
    }

    [Fact]
    public void File_hashes_and_their_failure_texts()
    {
        var path = Path.Combine(_root, "data.bin");
        var bytes = RandomNumberGenerator.GetBytes(5000);
        File.WriteAllBytes(path, bytes);
        var expected = Convert.ToHexString(MD5.HashData(bytes)).ToLowerInvariant();
        Assert.Equal(expected, Util.md5file(path));
        Assert.Equal(expected, GameHelpUtil.GetMD5HashFromFile(path));

        var missing = Path.Combine(_root, "missing.bin");
        var error = Assert.ThrowsAny<Exception>(() => Util.md5file(missing));
        Assert.StartsWith("md5file() fail, error:", error.Message);
        Assert.Contains("missing.bin", error.Message);

        using var log = new LogCapture();
        Assert.Equal("", GameHelpUtil.GetMD5HashFromFile(missing));
        Assert.Equal("", GameHelpUtil.GetMD5HashFromString(null));
        var errors = log.Errors.ToArray();
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", errors[0]);
        Assert.StartsWith("GetMD5HashFromString() fail,error:", errors[1]);
    }

    [Fact]
    public void Byte_swaps_reverse_the_bytes_on_this_little_endian_host()
    {
        Assert.True(BitConverter.IsLittleEndian);
        Assert.Equal((ushort)0x3412, Util.SwapUInt16(0x1234));
        Assert.Equal(16777216, Util.SwapInt32(1));
        Assert.Equal(unchecked((short)0xFF00), Util.SwapInt16(0x00FF));
        Assert.Equal(0x78563412u, Util.SwapUInt32(0x12345678u));
        Assert.Equal(0x0807060504030201L, Util.SwapInt64(0x0102030405060708L));
        Assert.Equal(0xEFCDAB8967452301UL, Util.SwapUInt64(0x0123456789ABCDEFUL));
    }

    [Theory]
    [InlineData("role_1001", "1001")]
    [InlineData("a_b_c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("ends_", "")]
    public void Uid_keeps_what_follows_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Theory]
    [InlineData(1.005, 1.0f)]
    [InlineData(2.675, 2.67f)]
    [InlineData(0.125, 0.12f)]
    [InlineData("3.14159", 3.14f)]
    public void Float_rounds_to_two_decimals_ties_to_even(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Theory]
    [InlineData("a/b/ui_main.ab", "ui_main")]
    [InlineData("a/b/folder/", "folder")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("archive.tar.gz", "archive.tar")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Bundle_names_from_paths(string? path, string? expected) => Assert.Equal(expected, GameHelpUtil.Path2BundleName(path));

    [Fact]
    public void Text_helpers()
    {
        Assert.Equal("0XFF", GameHelpUtil.ConvertHex(255));
        Assert.Equal("0X0", GameHelpUtil.ConvertHex(0));
        Assert.Equal("Hero", GameHelpUtil.RemoveCloneStr("Hero(Clone)(Clone)"));
        Assert.Null(GameHelpUtil.RemoveCloneStr(null));
        Assert.True(GameHelpUtil.IsWebUrl("HTTPS://x"));
        Assert.False(GameHelpUtil.IsWebUrl("ftp://x"));
        Assert.Equal("cde", Util.SubString("abcdefg", 2, 3));
        Assert.Equal(2, Util.GetStringLength("😀"));
        Assert.Equal("ab-ab-xx", Util.ReplaceStringBuilder("ab-xx-xx", "xx", "ab", 0, 5));
        Assert.Equal("x=1, y=two", Util.StringFormat("x={0}, y={1}", 1, "two"));
        Assert.Equal("abc", GameHelpUtil.BundleBytes2String([0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b', (byte)'c']));
    }

    [Fact]
    public void Lua_file_names_and_extension_searches()
    {
        var sub = Directory.CreateDirectory(Path.Combine(_root, "Sub")).FullName;
        File.WriteAllText(Path.Combine(_root, "a.lua"), "");
        File.WriteAllText(Path.Combine(sub, "B.Lua.txt"), "");
        File.WriteAllText(Path.Combine(sub, "Pic.PNG"), "");
        File.WriteAllText(Path.Combine(sub, "b.lua"), "");

        var names = Util.GetFileNamesInFolder(_root).Split(',');
        Assert.Equal(["a", "b"], names.Order());

        Assert.Equal("a;b", string.Join(';', Util.GetFileNamesInFolder(_root, "|").Split('|').Order()));
        var empty = Directory.CreateDirectory(Path.Combine(_root, "empty")).FullName;
        Assert.Throws<InvalidOperationException>(() => Util.GetFileNamesInFolder(empty));

        var pictures = GameHelpUtil.GetAllExtFile(_root, "png", "TXT");
        Assert.Equal([(sub + "/b.lua.txt").ToLowerInvariant().Replace('\\', '/'), (sub + "/pic.png").ToLowerInvariant().Replace('\\', '/')], pictures.Order());

        using var log = new LogCapture();
        Assert.Empty(GameHelpUtil.GetAllExtFile(Path.Combine(_root, "absent"), "png"));
        Assert.StartsWith("GetAllExtFile Exception:", Assert.Single(log.Errors));
    }

    [Fact]
    public void Raw_sound_files_become_one_channel_clips()
    {
        var path = Path.Combine(_root, "beep.raw");
        File.WriteAllBytes(path, [0xFF, 0x7F, 0x01, 0x80, 0x00, 0x00]); // 32767, -32767, 0
        var clip = Util.GetAudioByPath(path)!;
        Assert.Equal(path, clip.Name);
        Assert.Equal((3, 1, 44100), (clip.Samples, clip.Channels, clip.Frequency));
        var samples = new float[3];
        clip.GetData(samples, 0);
        Assert.Equal([1f, -1f, 0f], samples);

        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Throws<InvalidDataException>(() => Util.GetAudioByPath(path));
        Assert.Null(Util.GetAudioByPath(Path.Combine(_root, "none.raw")));
    }

    [Fact]
    public void Folders_are_copied_under_their_own_name_and_pictures_read_from_files()
    {
        var source = Directory.CreateDirectory(Path.Combine(_root, "skins", "blue")).FullName;
        File.WriteAllText(Path.Combine(source, "a.txt"), "new");
        Directory.CreateDirectory(Path.Combine(source, "deep"));
        File.WriteAllText(Path.Combine(source, "deep", "b.txt"), "b");
        var target = Directory.CreateDirectory(Path.Combine(_root, "out", "blue")).FullName;
        File.WriteAllText(Path.Combine(target, "a.txt"), "old");

        Util.CopyFolder(source, Path.Combine(_root, "out"));
        Util.CopyFolder(Path.Combine(_root, "absent"), Path.Combine(_root, "out"));

        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(target, "deep", "b.txt")));
        Assert.False(Directory.Exists(Path.Combine(_root, "out", "absent")));

        var png = Path.Combine(_root, "p.png");
        File.WriteAllBytes(png, new Engine.Assets.Texture2D(4, 2, Engine.Assets.TextureFormat.RGBA32, false).EncodeToPNG());
        var sprite = Util.GetSpriteByPath(png)!;
        Assert.Equal((4f, 2f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(Engine.Mathematics.Vector2.Zero, sprite.Pivot);
        Assert.Null(Util.GetTexByPath(Path.Combine(_root, "none.png")));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0, false, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 1, true, true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 2, true, false)]
    public void Network_state_comes_from_the_reachability(NetworkReachability reachability, int status, bool available, bool wifi)
    {
        Util.Reachability = new Fixed(reachability);
        Assert.Equal((status, available, wifi), (Util.GetNetworkStatus(), Util.NetAvailable, Util.IsWifi));
    }

    private sealed class Fixed(NetworkReachability current) : INetReachability
    {
        public NetworkReachability Current => current;
    }
}
