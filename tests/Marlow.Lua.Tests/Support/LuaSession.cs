using KeraLua;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Lpeg;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Tests.Lpeg;

/// <summary>
/// A plain Lua state with the standard libraries, the boundary and the lpeg module registered, plus a
/// serializer that turns results into comparable text (the same one the differential driver uses).
/// </summary>
public sealed class LuaSession : IDisposable
{
    /// <summary>
    /// Defines <c>show(...)</c>: every value as text, tables with sorted keys, patterns as "pattern", other
    /// functions and userdata by type,
    /// and <c>try(f, ...)</c>: "ok " .. show(results) or "error " .. message without its position prefix.
    /// </summary>
    public const string SerializerSource = """
        local function key_order(a, b)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return ta < tb end
          if ta == "number" or ta == "string" then return a < b end
          return tostring(a) < tostring(b)
        end
        local function ser(v, depth)
          local t = type(v)
          if t == "string" then return (string.format("%q", v):gsub("\n", "n"))
          elseif t == "number" then
            if math.type(v) == "integer" then return tostring(v) end
            return string.format("%.17g", v)
          elseif t == "table" then
            if depth > 4 then return "{...}" end
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, key_order)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = "[" .. ser(k, depth + 1) .. "]=" .. ser(v[k], depth + 1) end
            return "{" .. table.concat(parts, ",") .. "}"
          elseif t == "nil" or t == "boolean" then return tostring(v)
          elseif t == "userdata" and require("lpeg").type(v) then return "pattern"
          else return t end
        end
        function show(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = ser((select(i, ...)), 0) end
          return n .. ":" .. table.concat(parts, " ")
        end
        local function strip(message)
          if type(message) ~= "string" then return "(" .. type(message) .. ")" end
          return (message:gsub("^[^:\n]*:%d+: ", ""))
        end
        function try(f, ...)
          local r = table.pack(pcall(f, ...))
          if r[1] then return "ok " .. show(table.unpack(r, 2, r.n)) end
          return "error " .. strip(r[2])
        end
        """;

    public LuaSession()
    {
        State = new LuaState();
        State.OpenLibs();
        LuaBoundary.Install(State);
        LpegModule.Register(State);
        Run(SerializerSource + "\nlpeg = require 'lpeg'");
    }

    public LuaState State { get; }

    /// <summary>Runs a chunk; a Lua error fails the test with its message.</summary>
    public void Run(string chunk)
    {
        if (State.LoadString(chunk, "=test") != LuaStatus.OK || State.PCall(0, 0, 0) != LuaStatus.OK)
        {
            var message = State.ToString(-1);
            State.Pop(1);
            throw new InvalidOperationException("Lua chunk failed: " + message);
        }
    }

    /// <summary>Evaluates an expression (the lpeg names are in scope) and returns try()'s text for it.</summary>
    public string Eval(string expression)
    {
        var chunk = "local m = lpeg; local P, R, S, V, B, C, Cc, Ct, Cg, Cb, Cf, Cs, Cp, Carg, Cmt = "
                    + "m.P, m.R, m.S, m.V, m.B, m.C, m.Cc, m.Ct, m.Cg, m.Cb, m.Cf, m.Cs, m.Cp, m.Carg, m.Cmt\n"
                    + "return try(function() return " + expression + "\nend)";
        if (State.LoadString(chunk, "=eval") != LuaStatus.OK)
        {
            var message = State.ToString(-1);
            State.Pop(1);
            throw new InvalidOperationException("Lua expression does not compile: " + message);
        }

        if (State.PCall(0, 1, 0) != LuaStatus.OK)
        {
            var message = State.ToString(-1);
            State.Pop(1);
            throw new InvalidOperationException("Lua expression failed outside try: " + message);
        }

        var result = State.ToString(-1);
        State.Pop(1);
        return result;
    }

    public void Dispose() => State.Close();
}
