/*
 * Drives the segmented downloader and the blocking, fire-and-forget and DNS helpers from Lua
 * against a local web server. InitializeAsync starts the server, then a Lua host with an empty
 * bootstrap script; each test passes URLs and paths in as Lua globals and reads results back from
 * chunks. Work that finishes later is awaited with RunUntil, which runs the world until a
 * condition holds, whereas the blocking helpers are checked straight after the chunk returns.
 */
using System.Text;
using System.Text.Json.Nodes;
using Marlow.Engine.Configuration;
using Marlow.Lua.Runtime;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>The segmented loader and the auxiliary HTTP and DNS helpers as the Lua game uses them, through the export list.</summary>
[Collection(RunAlone.Name)]
public sealed class HttpHelpersFromLuaTests : IAsyncLifetime
{
    private LocalWebServer _server = null!;
    private LuaHostWorld _world = null!;
    private LuaEnvironment _lua = null!;

    public async Task InitializeAsync()
    {
        _server = await LocalWebServer.StartAsync();
        _world = new LuaHostWorld();
        // The host loads this bootstrap when it starts, so the file has to be written before
        // StartHost.
        _world.WriteScript("FrameWork/Base/BaseRequire.lua", "");
        _lua = _world.Lua(_world.StartHost());
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Takes the chunk's first result and casts it, so a chunk that returns a number or nil fails
    /// here and not in a later comparison.
    /// </summary>
    private string Text(string chunk) => (string)_lua.DoString(chunk)[0]!;

    [Fact]
    public void A_script_downloads_a_file_in_tasks_and_its_handlers_run_on_the_main_thread()
    {
        // 100,000 bytes do not divide evenly by three, so the last segment has to take the
        // remainder.
        var bytes = UpdateServer.Bytes(100_000, 11);
        _server.Files["f.bin"] = bytes;
        _lua.SetGlobal("url", _server.Url("/ranged/f.bin"));
        _lua.SetGlobal("target", Path.Combine(_world.World.DataDirectory, "lua", "f.bin"));

        // The handlers are attached before DownLoad so that no event can be missed. Each one also
        // checks that the sender and the paths are the very values the script passed in.
        _lua.DoString("""
            events = {}
            loader = Host.HttpLoadFile(url, 3, target)
            local function record(kind)
              return function(sender, e)
                events[#events + 1] = table.concat({ kind, e.TaskIndex, tostring(e.IsFinish), e.ErrMsg, tostring(sender == loader),
                  tostring(e.SaveFilePath == target), tostring(e.SourceUrl == url), e.TaskCount }, ' ')
              end
            end
            loader.AllFinished:Add(record('all'))
            loader.SubFinished:Add(record('sub'))
            loader.Error:Add(record('error'))
            started = loader:DownLoad()
            """);
        // Four events are expected: one SubFinished for each of the three tasks and one
        // AllFinished.
        _world.World.RunUntil(() => _lua.DoString("return loader.IsMerged and #events == 4")[0] is true, "the merged file and four events");

        Assert.True(_lua.GetGlobal<bool>("started"));
        // Tasks can finish in any order, so the lines are sorted before comparison. The
        // AllFinished event carries the task count, 3, as its TaskIndex, while the tasks count
        // from 0.
        Assert.Equal(
            ["all 3 true No Error! true true true 3", "sub 0 true No Error! true true true 3", "sub 1 true No Error! true true true 3", "sub 2 true No Error! true true true 3"],
            Text("return table.concat(events, '|')").Split('|').Order(StringComparer.Ordinal));
        // Checked on the unsorted list: AllFinished reaches the script ahead of the three
        // SubFinished events.
        Assert.StartsWith("all", Text("return events[1]"), StringComparison.Ordinal);
        // Sizes are the distance from a segment's first byte to its last, one less than its
        // length. 100,000 / 3 gives 33,333, so task 0 covers bytes 0 to 33,332, and task 2 starts
        // at 66,666 and ends at 66,666 + 33,333 = 99,999.
        Assert.Equal("0 33333 66666|33332 33332 33333|true true true|3",
            Text("""
                local s, z, f = loader.TaskStartList, loader.TaskSizeList, loader.IsFinishList
                return table.concat({ s[1], s[2], s[3] }, ' ') .. '|' .. table.concat({ z[1], z[2], z[3] }, ' ') .. '|' ..
                  tostring(f[1]) .. ' ' .. tostring(f[2]) .. ' ' .. tostring(f[3]) .. '|' .. #loader.TaskFileList
                """));
        Assert.Equal(bytes, File.ReadAllBytes(_lua.GetGlobal<string>("target")));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_script_sees_a_start_failure_at_once_and_a_task_failure_on_a_later_frame()
    {
        _server.Files["f.bin"] = UpdateServer.Bytes(30_000, 12);
        _lua.SetGlobal("unreachable", "http://127.0.0.1:1/f.bin");
        // Three tasks over 30,000 bytes start at 0, 10,000 and 20,000, so the offset 10,000
        // singles out the second task, index 1.
        _lua.SetGlobal("reset", _server.Url("/ranged/f.bin?reset=10000"));
        _lua.SetGlobal("folder", Path.Combine(_world.World.DataDirectory, "fail"));

        // The message is read in the same return statement as DownLoad, so Error must have been
        // raised before DownLoad returned. Lua's sub and # both count bytes, so the multi-byte
        // prefix is cut out whole.
        Assert.Equal([false, "无法连接目标地址,原因"], _lua.DoString("""
            local message
            local loader = Host.HttpLoadFile(unreachable, 2, folder .. '/a.bin')
            loader.Error:Add(function(_, e) message = e.ErrMsg end)
            return loader:DownLoad(), message:sub(1, #'无法连接目标地址,原因')
            """));

        // The last assert shows that a task failure is not raised inside DownLoad; the handler
        // runs once the world is pumped below.
        _lua.DoString("""
            failed = nil
            broken = Host.HttpLoadFile(reset, 3, folder .. '/b.bin')
            broken.Error:Add(function(_, e) failed = e.TaskIndex .. ' ' .. e.ErrMsg end)
            assert(broken:DownLoad())
            assert(failed == nil)
            """);
        _world.World.RunUntil(() => _lua.DoString("return failed")[0] != null, "the failed task's Error in Lua");

        Assert.StartsWith("1 第[1]条任务线程发生错误，原因：", _lua.GetGlobal<string>("failed"), StringComparison.Ordinal);
        // The part files may still exist when the Error event arrives, so their removal is polled
        // for instead of asserted at once.
        _world.World.RunUntil(() => !Directory.EnumerateFiles(_lua.GetGlobal<string>("folder")).Any(), "the parts removed");
    }

    [Fact]
    public void Scripts_call_the_blocking_helpers_and_get_their_answers_before_the_call_returns()
    {
        _server.Files["note.txt"] = Encoding.UTF8.GetBytes("公告");
        _lua.SetGlobal("base", _server.BaseUrl);

        // The answers are joined in the same chunk, with no frame run in between, so each callback
        // must have run before its call returned. A 404 comes back as an error whose text holds
        // the status code. The call with a nil callback still has to send its request, which the
        // body list below confirms.
        Assert.Equal("success 公告|error true|success ok|success ok|sent", Text("""
            local got = {}
            local function answer(result, content) got[#got + 1] = result .. ' ' .. content end
            Host.NetHttpPost.HttpSend(base .. '/file/note.txt', answer)
            Host.HttpPost.HttpSend(base .. '/status/404', function(result, content)
              got[#got + 1] = result .. ' ' .. tostring(content:find('(404)', 1, true) ~= nil)
            end)
            Host.HttpPost.SMS_Send(base .. '/echo', 'phone=1&code=2', answer)
            Host.YP_SMS_Verify.YP_SMS_Send(base .. '/echo', 'phone=3', answer)
            Host.HttpPost.SMS_Send(base .. '/echo', 'phone=4', nil)
            got[#got + 1] = 'sent'
            return table.concat(got, '|')
            """));
        Assert.Equal(["phone=1&code=2", "phone=3", "phone=4"], _server.RequestsTo("/echo").Select(r => r.BodyText));
    }

    [Fact]
    public void Scripts_post_and_forget_and_warm_up_DNS_with_a_clear_error_for_a_bad_name()
    {
        _lua.SetGlobal("base", _server.BaseUrl);
        // The second name uses the reserved .invalid domain, which does not resolve, so DnsTest
        // has to fail on it.
        Settings.Current.Set(DNSUtil.HostsSetting, new JsonArray("localhost", "no-such-game-host.invalid"));

        // The parentheses around the last pcall keep just its success flag and drop the error
        // message. That flag is false because a failed send without a callback raises an error in
        // the script.
        var results = _lua.DoString("""
            Host.HttpPost.PostString(base .. '/echo', 'a=1')
            Host.HttpPost.PostBytes(base .. '/echo', 'b=2')
            Host.DNSUtil.GetHostIP('localhost')
            local ok, message = pcall(Host.DNSUtil.DnsTest)
            local hosts = Host.DNSUtil.hosts
            return ok, tostring(message), hosts[1], hosts[2], (pcall(Host.HttpPost.SMS_Send, 'http://127.0.0.1:1/x', 'a', nil))
            """);

        Assert.Equal([false], results[..1]);
        Assert.NotEmpty((string)results[1]!);
        Assert.Equal(["localhost", "no-such-game-host.invalid", false], results[2..]);
        // Both posts return without an answer, so the test waits for them at the server and sorts
        // the bodies, since either may arrive first.
        _world.World.RunUntil(() => _server.RequestsTo("/echo").Length == 2, "both posts at the server");
        Assert.Equal(["a=1", "b=2"], _server.RequestsTo("/echo").Select(r => r.BodyText).Order(StringComparer.Ordinal));
    }
}
