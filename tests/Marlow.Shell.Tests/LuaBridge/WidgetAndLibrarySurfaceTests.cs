/*
 * Runs small Lua scripts against the host types exported to scripts and checks in C# what they
 * returned or changed. The table Rows drives one theory: for the named row it runs Prepare if
 * there is one, then the script, then Sees with the script's results, and last requires an empty
 * error log. Widget rows start from the Canvas prelude, and their checks go on to feed pointer or
 * touch events and run frames, reading the outcome back through Lua globals. Each case has its own
 * ScriptWorld.
 */
using System.IO.Compression;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Input.Device;
using Marlow.Shell.Widgets;

namespace Marlow.Shell.Tests.LuaBridge;

/// <summary>
/// The value types and helpers scripts call, the archive and JSON libraries, the web view and the shell's
/// widgets, row by row through the real export list: each row's script uses the type as game scripts do and
/// the row checks what it did.
/// </summary>
[Collection(RunAlone.Name)]
public sealed class WidgetAndLibrarySurfaceTests : IDisposable
{
    private readonly ScriptWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Type may name several types separated by commas, which TypesNamed splits. Sees gets the
    /// script's return values in order, with Lua integers as long and Lua floats as double, so an
    /// expected 48L and 48.0 are not interchangeable.
    /// </summary>
    private sealed record Row(string Type, string Member, string Script, Action<ScriptWorld, object?[]> Sees)
    {
        /// <summary>
        /// Runs before the script, for rows whose script needs files, globals or an event system to
        /// be there already.
        /// </summary>
        public Action<ScriptWorld>? Prepare { get; init; }
    }

    /// <summary>A canvas over a 720x1280 screen, as a UI test in Lua builds it (the scene's event system is made by the row).</summary>
    private const string Canvas = """
        local canvas = Host.SceneObject('Canvas'):AddComponent(Host.Canvas)
        local function child(name, w, h, x, y)
          local go = Host.SceneObject(name)
          local rect = go:AddComponent(Host.RectTransform)
          rect:SetParent(canvas.RectTransform, false)
          rect.SizeDelta = Host.Vector2(w, h)
          rect.AnchoredPosition = Host.Vector2(x, y)
          return go
        end
        """;

    /// <summary>
    /// Expected numbers can be worked out by hand. Ray makes its direction unit length, so (0, 0,
    /// 5) gives z 1 and GetPoint(2) lies at z 2. Ray2D turns (3, 4) into (0.6, 0.8), and five units
    /// from (0, 1) is (3, 5). UI is layer 5 and adds 32 to the mask, Water adds 16, together 48.
    /// JSON arrays are indexed from zero, so hits[2] is 8.
    /// </summary>
    private static readonly Row[] Rows =
    [
        new("Ray", "constructor, direction, GetPoint", "local r = Host.Ray(Host.Vector3(1, 0, 0), Host.Vector3(0, 0, 5)) return r.direction.z, r:GetPoint(2).z, r.origin.x",
            (_, r) => Assert.Equal<object?>([1.0, 2.0, 1.0], r)),
        new("Ray2D", "constructor, GetPoint", "local p = Host.Ray2D(Host.Vector2(0, 1), Host.Vector2(3, 4)):GetPoint(5) return p.x, p.y",
            (_, r) => Assert.Equal<object?>([3.0, 5.0], r.Select(Round))),
        new("LayerMask", "GetMask, NameToLayer, LayerToName, Contains", """
            local go = Host.SceneObject('OnUi') go.Layer = 5
            local mask = Host.LayerMask(Host.LayerMask.GetMask('UI', 'Water'))
            return mask.value, Host.LayerMask.NameToLayer('UI'), Host.LayerMask.LayerToName(0), mask:Contains(go), Host.LayerMask.NameToLayer('nope')
            """,
            (_, r) => Assert.Equal<object?>([48L, 5L, "Default", true, -1L], r)),
        new("Mathf", "powers of two, logarithms, angles, smoothing, gamma, noise", """
            local m = Host.Mathf
            local value, speed = m.SmoothDamp(0, 10, 0, 0.3, m.Infinity, 0.1)
            return m.NextPowerOfTwo(100), m.ClosestPowerOfTwo(100), m.IsPowerOfTwo(64), m.Log(8, 2), m.Exp(0),
              m.MoveTowardsAngle(350, 10, 5), m.GammaToLinearSpace(0.5), value, speed,
              m.PerlinNoise(0.3, 0.7), m.PerlinNoise(0.3, 0.7), m.PerlinNoise(2, 3)
            """,
            (_, r) =>
            {
                // 100 is 28 away from 128 and 36 from 64, so both power helpers give 128. From 350
                // to 10 degrees the short way is upwards through 360, so a step of 5 ends at 355.
                Assert.Equal<object?>([128L, 128L, true, 3.0, 1.0, 355.0, 0.214], r.Take(7).Select(Round3));
                // After 0.1 seconds of a 0.3 second smoothing the value has left 0 but has not
                // passed its target of 10.
                Assert.InRange((double)r[7]!, 0.1, 10);
                // SmoothDamp hands the updated speed back as a second Lua result, which a script
                // passes in again on its next call.
                Assert.True((double)r[8]! > 0, "the spring's speed carries on");
                Assert.InRange((double)r[9]!, 0, 1);
                // Equal coordinates must give equal noise, as it is a function of position and not
                // a random draw.
                Assert.Equal(r[9], r[10]);
                // At whole-number coordinates gradient noise has no contribution from its corners,
                // which leaves the middle of the 0 to 1 range.
                Assert.Equal(0.5, (double)r[11]!, 3);
            }),
        new("SystemInfo", "ProcessorCount, DeviceUniqueIdentifier, OperatingSystem", "return Host.SystemInfo.ProcessorCount, Host.SystemInfo.DeviceUniqueIdentifier, Host.SystemInfo.DeviceUniqueIdentifier, Host.SystemInfo.OperatingSystem",
            (_, r) =>
            {
                Assert.Equal((long)Environment.ProcessorCount, r[0]);
                // The identifier is read twice in one script to show that it stays the same
                // between reads.
                Assert.Equal(r[1], r[2]);
                Assert.Matches("^([0-9a-f]{40}|n/a)$", (string)r[1]!);
                Assert.False(string.IsNullOrWhiteSpace((string)r[3]!));
            }),
        new("CharacterInfo", "Font.GetCharacterInfo: advance, box above and below the baseline", """
            local font = Host.Font.Default
            local okA, a = font:GetCharacterInfo(string.byte('A'), 40)
            local okG, g = font:GetCharacterInfo(string.byte('g'), 40)
            return okA, a.advance, a.glyphWidth, a.maxY, a.minY, okG, g.minY, a.size
            """,
            (_, r) =>
            {
                Assert.Equal(true, r[0]);
                Assert.True((long)r[1]! > 10 && (long)r[2]! > 10, $"a capital at 40 pixels is wider than 10: {string.Join(", ", r)}");
                // The box is measured from the baseline with y upwards, so a letter standing on it
                // has a minY near 0; two pixels below are allowed.
                Assert.True((long)r[3]! > 20 && (long)r[4]! >= -2, "a capital stands on the baseline");
                Assert.Equal(true, r[5]);
                Assert.True((long)r[6]! < -3, "a 'g' reaches below the baseline");
                Assert.Equal(40L, r[7]);
            }),
        new("ImageConversion", "EncodeToPNG, EncodeToJPG, LoadImage", """
            local t = Host.Texture2D(4, 2)
            t:SetPixel(3, 1, Host.Color(1, 0, 0, 1)) t:Apply()
            local png = Host.ImageConversion.EncodeToPNG(t)
            local back = Host.Texture2D(1, 1)
            local ok = Host.ImageConversion.LoadImage(back, png)
            local jpg = Host.ImageConversion.EncodeToJPG(t, 90)
            return png:byte(1), png:sub(2, 4), jpg:byte(1), jpg:byte(2), ok, back.Width, back.Height, back:GetPixel(3, 1).r, Host.ImageConversion.LoadImage(back, 'not an image')
            """,
            (_, r) => Assert.Equal<object?>([0x89L, "PNG", 0xFFL, 0xD8L, true, 4L, 2L, 1.0, false], r)),
        new("FastArchive, FastArchiveEvents, ArchiveEntryEventArgs, ArchiveProgressEventArgs", "CreateZip with a filter, ExtractZip, ProcessFile and Progress", """
            local zip = Host.FastArchive()
            local started, progress = {}, 0
            zip.Events.ProcessFile:Add(function(sender, e) started[#started + 1] = e.Name end)
            zip.Events.Progress:Add(function(sender, e) progress = e.PercentComplete end)
            local packed = zip:CreateZip(ROOT .. '/a.zip', ROOT .. '/src', true, '\\.txt$;-^skip')
            local unpacked = Host.FastArchive():ExtractZip(ROOT .. '/a.zip', ROOT .. '/out', '')
            return packed, unpacked, #started, progress
            """,
            (w, r) =>
            {
                // The filter holds two patterns: names must end in .txt, and the one with the
                // leading minus drops names that start with skip. That leaves 2 of the 4 files,
                // and progress ends at 100.
                Assert.Equal<object?>([true, true, 2L, 100.0], r);
                // The sub folder is kept in the archive and made again on extraction.
                Assert.Equal(["keep.txt", "sub/deep.txt"], Files(Path.Combine(w.Root, "out")));
            })
        {
            Prepare = w =>
            {
                Write(w.Root, "src/keep.txt", "k");
                Write(w.Root, "src/skip.txt", "s");
                Write(w.Root, "src/image.png", "p");
                Write(w.Root, "src/sub/deep.txt", "d");
                // The script builds its paths from this global, so it has to be set before the
                // script runs.
                w.Lua.SetGlobal("ROOT", w.Root);
            },
        },
        new("ArchiveFailureEventArgs", "ExtractZip refuses an entry that climbs out, and reports it", """
            local zip = Host.FastArchive()
            local failed = {}
            zip.Events.FileFailure:Add(function(sender, e) failed[#failed + 1] = e.Name end)
            return zip:ExtractZip(ROOT .. '/evil.zip', ROOT .. '/out', ''), failed[1], #failed
            """,
            (w, r) =>
            {
                // A refused entry does not make ExtractZip return false; it is told only through
                // FileFailure and the warning checked below.
                Assert.Equal<object?>([true, "../escaped.txt", 1L], r);
                // Resolved from the out folder, "../escaped.txt" would land directly in the root.
                Assert.False(File.Exists(Path.Combine(w.Root, "escaped.txt")));
                // The refused entry comes first in the archive, so this file shows that extraction
                // carried on after it.
                Assert.Equal("fine", File.ReadAllText(Path.Combine(w.Root, "out", "fine.txt")));
                Assert.Contains(w.Host.World.Lines(Marlow.Engine.Diagnostics.LogLevel.Warning), l => l.Contains("../escaped.txt", StringComparison.Ordinal));
            })
        {
            Prepare = w =>
            {
                // The archive has to be closed before the script opens it, since its directory of
                // entries is written on dispose.
                using (var zip = ZipFile.Open(Path.Combine(w.Root, "evil.zip"), ZipArchiveMode.Create))
                {
                    Entry(zip, "../escaped.txt", "bad");
                    Entry(zip, "fine.txt", "fine");
                }

                w.Lua.SetGlobal("ROOT", w.Root);
            },
        },
        new("JsonMapper, JsonData", "ToObject, indexers, ToJson of a host object, ToObject into a type", """
            local d = Host.JsonMapper.ToObject('{"name":"slime","hits":[3,5,8],"boss":{"hp":120}}')
            local v = Host.JsonMapper.ToObject('{"X":1.5,"Y":-2}', Host.Vector2)
            return d['name']:GetString(), d['hits'].Count, d['hits'][2]:GetInt(), d['boss']['hp']:GetInt(), d['missing'],
              Host.JsonMapper.ToJson(Host.Vector2(1, 2)), v.x, v.y, d:ContainsKey('boss')
            """,
            (_, r) => Assert.Equal<object?>(["slime", 3L, 8L, 120L, null, """{"X":1,"Y":2}""", 1.5, -2.0, true], r)),
        new("WebView", "headless: Load and Show return false, the reason and the error callback", """
            local view = Host.SceneObject('Web'):AddComponent(Host.WebView)
            view.OnPageErrorReceived:Add(function(v, code, message) errorCode, errorText = code, message end)
            return view:Load('https://example.com/'), view:Show(), Host.WebView.IsWebViewAvailable(), Host.WebView.UnavailableReason, errorCode, errorText
            """,
            (w, r) =>
            {
                // Load, Show and IsWebViewAvailable, in that order.
                Assert.Equal<object?>([false, false, false], r.Take(3));
                Assert.Contains("headless", (string)r[3]!, StringComparison.Ordinal);
                // Lua evaluates the return list from left to right, so errorCode is read after
                // Load and Show. The callback must therefore have run inside one of those calls,
                // as no frame passes in between.
                Assert.Equal(-1L, r[4]);
                Assert.Contains("headless", (string)r[5]!, StringComparison.Ordinal);
            }),
        new("UIEventListener", "Get, onEnter, onDown, onClick, onBeginDrag, onDrag, onUp", Canvas + "\n" + """
            local go = child('Target', 200, 200, 0, 0)
            go:AddComponent(Host.Image)
            local l = Host.UIEventListener.Get(go)
            seen = {}
            l.onEnter = function(g) seen[#seen + 1] = 'enter ' .. g.Name end
            l.onDown = function(g) seen[#seen + 1] = 'down' end
            l.onClick = function(g) seen[#seen + 1] = 'click' end
            l.onUp = function(g) seen[#seen + 1] = 'up' end
            l.onBeginDrag = function(g, at) seen[#seen + 1] = 'begin ' .. at.x end
            l.onDrag = function(g, delta) seen[#seen + 1] = 'drag ' .. delta.x end
            return Host.UIEventListener.Get(go) == l
            """,
            (w, r) =>
            {
                // A second Get on the same object finds the listener already there instead of
                // adding another.
                Assert.Equal(true, r[0]);
                using var screen = w.AttachScreen(720, 1280);
                // Both points are the middle of the screen, where the target lies; a press that
                // does not move counts as a click.
                Press(w, screen, (360, 640), (360, 640));
                // The release is reported before the click.
                Assert.Equal<object?>(["enter Target", "down", "up", "click"], Seen(w));
                // The pointer is still over the target after the first press, so the next round
                // starts with "down" and has no second "enter".
                w.Run("seen = {}");
                // The release at x 420 is still over the target, 200 wide around 360, so the
                // missing click below is due to the drag and not to leaving it.
                Press(w, screen, (360, 640), (420, 640));
                var dragged = Seen(w);
                Assert.Equal("down", dragged[0]);
                Assert.StartsWith("begin ", (string)dragged[1]!);
                // The movement arrives in pieces whose sizes are not checked, so one entry with
                // the prefix is enough.
                Assert.Contains(dragged, s => s is string t && t.StartsWith("drag ", StringComparison.Ordinal));
                Assert.Equal("up", dragged[^1]);
                Assert.DoesNotContain("click", dragged);
            })
        {
            Prepare = WithEventSystem,
        },
        new("Joystick", "Handle, Direction, IsPressed, onValueChanged", Canvas + "\n" + """
            local base = child('Stick', 200, 200, 0, 0)
            base:AddComponent(Host.Image)
            local handle = child('Handle', 60, 60, 0, 0)
            handle.Transform:SetParent(base.Transform, false)
            stick = base:AddComponent(Host.Joystick)
            stick.Handle = handle:GetComponent(Host.RectTransform)
            stick.onValueChanged:AddListener(function(d) last = d.x end)
            """,
            (w, _) =>
            {
                using var screen = w.AttachScreen(720, 1280);
                // The touch begins at the centre of the stick and gets a frame to itself, so the
                // later move is measured as a drag of a stick already held.
                screen.Enqueue(new TouchInputEvent(1, TouchPhase.Began, 360, 640));
                w.RunFrames(1);
                // A drag far past the edge, up and to the right (screen y grows downwards): the direction's length stays 1.
                screen.Enqueue(new TouchInputEvent(1, TouchPhase.Moved, 660, 340));
                w.RunFrames(1);
                var held = w.Run("return stick.IsPressed, stick.Direction.x, stick.Direction.y, last, stick.Handle.AnchoredPosition.x");
                // The touch went 300 to the right and 300 up, which as a unit vector is (0.7071,
                // 0.7071). The handle stops at the rim: half the stick's width of 200 times 0.7071
                // is 70.7107.
                Assert.Equal<object?>([true, 0.7071, 0.7071, 0.7071, 70.7107], held.Select(Round));
                screen.Enqueue(new TouchInputEvent(1, TouchPhase.Ended, 660, 340));
                w.RunFrames(1);
                // Letting go centres the handle, and the listener is called once more with zero,
                // as the value in last shows.
                Assert.Equal<object?>([false, 0.0, 0.0, 0.0], w.Run("return stick.IsPressed, stick.Direction.x, last, stick.Handle.AnchoredPosition.x"));
            })
        {
            Prepare = WithEventSystem,
        },
        new("RoundedImage, RoundedCornersImage", "Radius, Radii, SetRadius", Canvas + "\n" + """
            local round = child('Round', 100, 60, 0, 0):AddComponent(Host.RoundedImage)
            round.Radius = 12
            local corners = child('Corners', 100, 60, 0, 0):AddComponent(Host.RoundedCornersImage)
            corners:SetRadius(2, 25)
            local ok = pcall(function() corners:SetRadius(4, 1) end)
            return round, corners.Radii.z, corners.Radii.x, ok
            """,
            (_, r) =>
            {
                // The script returns the component itself, which arrives as the C# object and not
                // as a copy or wrapper.
                Assert.Equal(12f, Assert.IsType<RoundedImage>(r[0]).Radius);
                // Corners are numbered from 0, so SetRadius(2, 25) changes z and leaves x at its
                // starting 10. Corner 4 does not exist; the call raises an error, which pcall
                // turns into false.
                Assert.Equal<object?>([25.0, 10.0, false], r.Skip(1));
            }),
    ];

    /// <summary>
    /// The theory is fed with names, since strings can be listed and run one by one by xUnit while
    /// the delegates in a Row cannot be serialized.
    /// </summary>
    public static TheoryData<string> RowNames => new(Rows.Select(Name));

    /// <summary>The types the rows name (for the check that every listed type has a row somewhere).</summary>
    internal static IEnumerable<string> TypesNamed => Rows.SelectMany(r => r.Type.Split(',', StringSplitOptions.TrimEntries));

    [Theory]
    [MemberData(nameof(RowNames))]
    public void A_type_of_the_list_is_reached_from_Lua_and_does_its_work(string row)
    {
        // Single throws when two rows share a name, so the pair of Type and Member must be unique
        // in the table.
        var played = Rows.Single(r => Name(r) == row);
        played.Prepare?.Invoke(_world);
        var results = _world.Run(played.Script);
        played.Sees(_world, results);
        // Checked after the row's own assertions, so a row with the right results still fails if
        // an error was logged on the way.
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// Added before the script runs, as pointer and touch events reach the widgets through an event
    /// system in the scene.
    /// </summary>
    private static void WithEventSystem(ScriptWorld w) => new Marlow.Engine.Objects.SceneObject("EventSystem").AddComponent<Marlow.Engine.UI.Events.EventSystem>();

    /// <summary>
    /// Plays a whole left-button press, with a frame after each event so that they are handled one
    /// at a time. The pointer moves to the start first, which brings the enter event before the
    /// button goes down.
    /// </summary>
    private static void Press(ScriptWorld w, ScriptWorld.Screen screen, (float X, float Y) from, (float X, float Y) to)
    {
        screen.Enqueue(new PointerMoveEvent(from.X, from.Y));
        w.RunFrames(1);
        screen.Enqueue(new PointerButtonEvent(PointerButton.Left, true, from.X, from.Y));
        w.RunFrames(1);
        // Three equal steps ending exactly on the target: from 360 to 420 they are 380, 400 and
        // 420. With equal points the pointer stays where it is.
        for (var step = 1; step <= 3; step++)
        {
            var x = from.X + (to.X - from.X) * step / 3f;
            var y = from.Y + (to.Y - from.Y) * step / 3f;
            screen.Enqueue(new PointerMoveEvent(x, y));
            w.RunFrames(1);
        }

        screen.Enqueue(new PointerButtonEvent(PointerButton.Left, false, to.X, to.Y));
        w.RunFrames(1);
    }

    /// <summary>
    /// Unpacking gives one result per list entry, and an empty array when nothing was recorded.
    /// </summary>
    private static object?[] Seen(ScriptWorld w) => w.Run("return table.unpack(seen)");

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        // Creates all missing parent folders and does nothing when they exist, so files can be
        // written in any order.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static void Entry(ZipArchive zip, string name, string text)
    {
        // An archive in create mode allows one open entry at a time, so the stream must be closed
        // before the next entry is made.
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// The file system promises no order and separators differ by platform, so paths are given
    /// forward slashes and sorted ordinally for a stable comparison.
    /// </summary>
    private static string[] Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    private static string Name(Row row) => row.Type + ": " + row.Member;

    /// <summary>
    /// Only doubles are rounded; other values pass unchanged, so their type and exact value are
    /// still compared.
    /// </summary>
    private static object? Round(object? value) => value is double d ? Math.Round(d, 4) : value;

    private static object? Round3(object? value) => value is double d ? Math.Round(d, 3) : value;
}
