using System.Reflection;
using Marlow.Engine.Configuration;
using Marlow.Lua.Binding;
using Marlow.Shell.LuaBridge;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>
/// Keys and salts are the host's: no script reads one, nor the settings or option objects that hold them,
/// through any member of the export list.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class ScriptSecretsTests : IDisposable
{
    private static readonly Type[] Holders = [typeof(Settings), typeof(PayloadCipherOptions), typeof(NetFramingOptions), typeof(ScriptScramble)];

    private readonly ScriptWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("Host.XXTEA.XXTEA_KEY")]
    [InlineData("Host.XXTEA.Encrypt")]
    [InlineData("Host.XXTEA.Decrypt")]
    [InlineData("Host.XXTEA.TEAEncrypt")]
    [InlineData("Host.XXTEA.DELTA")]
    [InlineData("Host.AppConfig.EncryptKey")]
    [InlineData("Host.AppConfig.EncryptHead")]
    [InlineData("Host.GameManager.Instance.netCompt.Manager.FramingOptions")]
    [InlineData("Host.LoadConfigFiles.fileListItems")]
    [InlineData("Host.LoadConfigFiles.Init")]
    public void Members_that_hold_or_use_a_key_are_absent(string lookup)
    {
        Assert.Equal(true, _world.Run($"return {lookup} == nil")[0]);
    }

    [Fact]
    public void The_payload_key_cannot_be_set_from_a_script_either()
    {
        Assert.Contains("cannot set 'EncryptKey' of class AppConfig", Assert.ThrowsAny<Exception>(() => _world.Run("Host.AppConfig.EncryptKey = 'x'")).Message);
        Assert.Equal(LuaHostWorld.Key, new string(AppConfig.EncryptKey));
    }

    /// <summary>
    /// Every static field and property of every listed type, and every instance member of the managers the
    /// registry hands out, read from Lua: none is a key or salt of the settings, nor an object that holds one.
    /// </summary>
    [Fact]
    public void No_member_reachable_from_a_script_reads_a_key_or_salt()
    {
        var secrets = ScriptWorld.Secrets.Values.ToHashSet();
        Settings.Current.Set("shell.hosts.testOut", "test.marlow.example"); // what the login configuration URL is made of
        var read = 0;
        foreach (var type in ExampleGenConfig.LuaCallHost.Distinct())
        {
            var table = "Host." + LuaName(type);
            foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
                         .Where(m => m is PropertyInfo { CanRead: true } p && p.GetIndexParameters().Length == 0 || m is FieldInfo))
            {
                Check(table, Lower(type, member.Name));
                read++;
            }
        }

        _world.Run("""
            local g = Host.GameManager.Instance
            OBJECTS = { g, g.uiMar, g.luaMar, g.resMar, g.configMgr, g.netCompt, g.netCompt.Manager, g.googleAdMobController,
              g.grpcClient, Host.LuaFileManager.Instance, Host.DeviceUtil.Instance, Host.DeviceInteract.Instance }
            """);
        var objects = (long)_world.Run("return #OBJECTS")[0]!;
        for (var k = 1; k <= objects; k++)
        {
            var type = _world.Run($"return OBJECTS[{k}]")[0]!.GetType();
            foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance)
                         .Where(m => m is PropertyInfo { CanRead: true } p && p.GetIndexParameters().Length == 0 || m is FieldInfo))
            {
                Check($"OBJECTS[{k}]", member.Name);
                read++;
            }
        }

        Assert.True(read > 100, $"only {read} members were read");
        Assert.Empty(_world.Errors);

        void Check(string owner, string name)
        {
            var result = _world.Run($"local ok, v = pcall(function() return {owner}['{name}'] end) if ok then return v end");
            var value = result.Length > 0 ? result[0] : null;
            var text = value switch
            {
                string s => s,
                char[] chars => new string(chars),
                _ => null,
            };
            Assert.False(text != null && secrets.Contains(text), $"{owner}.{name} hands a script a key or salt");
            Assert.False(value != null && Holders.Any(h => h.IsInstanceOfType(value)), $"{owner}.{name} hands a script the {value?.GetType().Name} that holds keys");
        }
    }

    private static string Lower(Type type, string name) =>
        ExampleGenConfig.ScriptNames(type) == MemberNames.LowerCamelCase ? char.ToLowerInvariant(name[0]) + name[1..] : name;

    private static string LuaName(Type type) => type.IsGenericType
        ? type.Name[..type.Name.IndexOf('`')] + "_" + string.Join("_", type.GetGenericArguments().Select(LuaName))
        : type.DeclaringType is { } outer && ExampleGenConfig.LuaCallHost.Contains(outer) ? LuaName(outer) + "." + type.Name : type.Name;
}
