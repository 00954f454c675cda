using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;
using Marlow.Lua.Native;
using Marlow.Lua.Modules.Shared;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// Pattern userdata and the Lua values patterns carry. A userdata holds a GC handle to its
/// <see cref="Pattern"/> (freed by __gc) and one user value, a table of the Lua values its nodes refer to by
/// id. Ids are unique across patterns, so composing patterns shares trees and merges value tables.
/// </summary>
internal static unsafe class LpegValues
{
    public const string PatternTypeName = "lpeg-pattern";
    private const string IndexHelperKey = "marlow.lpeg.index";

    private static int _lastId;

    /// <summary>A fresh value id (never 0, which means "no value").</summary>
    public static int NewId()
    {
        while (true)
        {
            var id = Interlocked.Increment(ref _lastId);
            if (id > 0)
            {
                return id;
            }

            Interlocked.CompareExchange(ref _lastId, 0, id);
        }
    }

    public static Pattern? ToPattern(LuaState lua, int index)
    {
        var memory = lua.TestUserData(index, PatternTypeName);
        if (memory == IntPtr.Zero)
        {
            return null;
        }

        var handle = *(IntPtr*)memory;
        return handle == IntPtr.Zero ? null : (Pattern?)GCHandle.FromIntPtr(handle).Target;
    }

    /// <summary>
    /// Pushes a new pattern userdata; its value table, holding <paramref name="valueCount"/> values, must be on
    /// top of the stack (table or nil).
    /// </summary>
    private static void PushPatternOverValueTable(LuaState lua, Node tree, int valueCount)
    {
        var memory = lua.NewIndexedUserData(IntPtr.Size, 1);
        *(IntPtr*)memory = IntPtr.Zero;
        lua.SetMetaTable(PatternTypeName);
        *(IntPtr*)memory = GCHandle.ToIntPtr(GCHandle.Alloc(new Pattern(tree, valueCount)));
        lua.Rotate(-2, 1);
        lua.SetIndexedUserValue(-2, 1);
    }

    /// <summary>Frees the handle of the pattern at the index (its __gc).</summary>
    public static void Release(LuaState lua, int index)
    {
        var memory = lua.TestUserData(index, PatternTypeName);
        if (memory == IntPtr.Zero)
        {
            return;
        }

        var handle = *(IntPtr*)memory;
        *(IntPtr*)memory = IntPtr.Zero;
        if (handle != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(handle).Free();
        }
    }

    /// <summary>
    /// Pushes a new pattern whose value table joins those of the patterns at <paramref name="sources"/> and
    /// adds the given values (id, stack index).
    /// </summary>
    /// <param name="lua">The state.</param>
    /// <param name="tree">The new pattern's tree.</param>
    /// <param name="sources">Stack indexes of the patterns it is made of.</param>
    /// <param name="values">Values it adds: (id, stack index).</param>
    /// <param name="countEverySource">
    /// Count the values of every source even when sources share a table, as a grammar counts its rules'.
    /// </param>
    public static void PushPattern(
        LuaState lua, Node tree, ReadOnlySpan<int> sources, ReadOnlySpan<(int Id, int Index)> values = default, bool countEverySource = false)
    {
        var count = PushMergedValueTable(lua, sources, values, countEverySource);
        PushPatternOverValueTable(lua, tree, count);
    }

    /// <summary>
    /// Pushes the value table for a pattern made of the patterns at <paramref name="sources"/> plus the given
    /// values: the one table they share when nothing is added, else a new table. Returns its value count.
    /// </summary>
    private static int PushMergedValueTable(
        LuaState lua, ReadOnlySpan<int> sources, ReadOnlySpan<(int Id, int Index)> values, bool countEverySource)
    {
        if (!lua.CheckStack(sources.Length + 4))
        {
            throw new LpegException("stack overflow (too many patterns)");
        }

        var baseTop = lua.GetTop();
        var count = (long)values.Length;
        foreach (var source in sources)
        {
            if (lua.GetIndexedUserValue(source, 1) != (int)LuaType.Table)
            {
                lua.Pop(1);
                continue;
            }

            var distinct = true;
            for (var i = baseTop + 1; i < lua.GetTop(); i++)
            {
                if (lua.RawEqual(i, -1))
                {
                    lua.Pop(1);
                    distinct = false;
                    break;
                }
            }

            if (distinct || countEverySource)
            {
                count += ToPattern(lua, source)?.ValueCount ?? 0;
            }
        }

        if (count > LpegLimits.MaxPatternValues)
        {
            throw new LpegException("too many Lua values in pattern");
        }

        var tables = lua.GetTop() - baseTop;
        if (values.Length == 0 && tables <= 1)
        {
            if (tables == 0)
            {
                lua.PushNil();
            }

            return (int)count;
        }

        lua.NewTable();
        var target = lua.GetTop();
        for (var i = baseTop + 1; i < target; i++)
        {
            lua.PushNil();
            while (lua.Next(i))
            {
                lua.PushCopy(-2);
                lua.Insert(-2);
                lua.RawSet(target);
            }
        }

        foreach (var (id, index) in values)
        {
            lua.PushCopy(index);
            lua.RawSetInteger(target, id);
        }

        if (target != baseTop + 1)
        {
            lua.Replace(baseTop + 1);
            lua.SetTop(baseTop + 1);
        }

        return (int)count;
    }

    /// <summary>The string (or number) at the index as UTF-8 text; converts numbers in place.</summary>
    public static string ToText(LuaState lua, int index)
    {
        nuint length;
        var text = LuaApi.lua_tolstring(lua.Handle, index, &length);
        return text == null ? "" : System.Text.Encoding.UTF8.GetString(text, checked((int)length));
    }

    public static void PushText(LuaState lua, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes)
        {
            LuaApi.lua_pushlstring(lua.Handle, p, (nuint)bytes.Length);
        }
    }

    /// <summary>A value as LPeg names it in messages: its text if it is a string or number, else its type.</summary>
    public static string Describe(LuaState lua, int index)
    {
        if (lua.IsStringOrNumber(index))
        {
            lua.PushCopy(index);
            var text = ToText(lua, -1);
            lua.Pop(1);
            return text;
        }

        return $"(a {lua.TypeName(index)})";
    }

    /// <summary>t[key] = value with t at <paramref name="table"/> and key, value on top; rejects nil and NaN keys.</summary>
    public static void RawSetChecked(LuaState lua, int table)
    {
        switch (lua.Type(-2))
        {
            case LuaType.Nil:
                throw new LpegException("table index is nil");
            case LuaType.Number when double.IsNaN(lua.ToNumber(-2)):
                throw new LpegException("table index is NaN");
        }

        lua.RawSet(table);
    }

    /// <summary>With a table and a key on top, replaces both by table[key], running metamethods in protected mode.</summary>
    public static void ProtectedIndex(LuaState lua)
    {
        if (lua.GetField(LuaRegistry.Index, IndexHelperKey) != LuaType.Function)
        {
            lua.Pop(1);
            if (lua.LoadString("local t, k = ... return t[k]", "=lpeg") != LuaStatus.OK)
            {
                throw new LpegException("cannot build the table index helper");
            }

            lua.PushCopy(-1);
            lua.SetField((int)LuaRegistry.Index, IndexHelperKey);
        }

        lua.Insert(-3);
        if (lua.PCall(2, 1, 0) != LuaStatus.OK)
        {
            throw ModuleErrors.PassOn(lua);
        }
    }
}
