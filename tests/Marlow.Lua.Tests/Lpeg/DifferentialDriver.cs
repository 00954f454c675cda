namespace Marlow.Lua.Tests.Lpeg;

/// <summary>
/// The Lua driver both implementations run: it loads the cases file, builds each pattern in an environment
/// of lpeg functions and deterministic helpers, matches, and returns one line of text per case.
/// Run by lua5.4 as a script (arg[1] = cases file) it prints the lines; loaded in-process it returns run().
/// </summary>
public static class DifferentialDriver
{
    public const string Source = LuaSession.SerializerSource + """

        local lpeg = require "lpeg"
        -- Positions at which mt_log ran during the current case, in order.
        local log = {}
        local helpers = {
          cat = function(...)
            local t = table.pack(...)
            for i = 1, t.n do t[i] = type(t[i]) == "table" and "table" or tostring(t[i]) end
            return table.concat(t, ",", 1, t.n)
          end,
          none = function() end,
          two = function(...) return "x", ... end,
          cnt = function(...) return select("#", ...) end,
          fadd = function(acc, ...)
            local t = table.pack(acc, ...)
            for i = 1, t.n do t[i] = type(t[i]) == "table" and "table" or tostring(t[i]) end
            return table.concat(t, "+", 1, t.n)
          end,
          mt_true = function(s, i, ...) return true, ... end,
          mt_pos = function(s, i) return i end,
          mt_next = function(s, i) return math.min(i + 1, #s + 1), "n" end,
          mt_false = function() return false end,
          mt_vals = function(s, i, ...) return i, select("#", ...), ... end,
          mt_odd = function(s, i) if i % 2 == 1 then return i, "odd" end end,
          mt_log = function(s, i) log[#log + 1] = i; return true end,
          qt = { a = "A", ab = "AB", b = false, c = 3, [""] = "E" },
        }
        local env = setmetatable({}, { __index = function(_, k)
          local v = helpers[k]
          if v == nil then v = lpeg[k] end
          if v == nil then v = _G[k] end
          return v
        end })

        local function run(path)
          local cases = dofile(path)
          local lines = {}
          for i, c in ipairs(cases) do
            local build, err = load("return " .. c[1], "=case", "t", env)
            if not build then
              lines[i] = "compile " .. tostring(err)
            else
              log = {}
              lines[i] = try(function() return lpeg.match(build(), c[2], c[3], c[4]) end):gsub("\n", "\\n")
              if #log > 0 then lines[i] = lines[i] .. " log=" .. table.concat(log, ",") end
            end
          end
          return lines
        end

        if arg and arg[1] then
          for _, line in ipairs(run(arg[1])) do print(line) end
        else
          return run
        end
        """;
}
