namespace Marlow.Benchmarks.Lpeg;

/// <summary>
/// The Lua side of the lpeg benchmark, run unchanged by our module (in-process) and by Debian's LPeg (lua5.4):
/// builds the same 1 MB subjects from a fixed pseudo-random sequence, the same three patterns, a plain-Lua
/// control (no lpeg: it nets out the difference between the two Lua builds), and
/// <c>run(name)</c>, which matches once and returns a summary (so both sides can be checked to agree).
/// Run as a script, it serves "name" lines on stdin (one match each) and "time name n" lines (its own timed
/// loop, seconds per match).
/// </summary>
public static class LpegBenchmarkScript
{
    public const int SubjectSize = 1 << 20;

    public const string Source = """
        local lpeg = require "lpeg"
        local P, R, S, V, C, Cs, Ct = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Cs, lpeg.Ct
        local size = 1048576

        local seed = 12345
        local function random(n)
          seed = (seed * 1103515245 + 12345) % 2147483648
          return seed % n
        end
        local letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ_"
        local function word(min, extra)
          local t = {}
          for i = 1, min + random(extra) do
            local k = random(#letters) + 1
            t[i] = letters:sub(k, k)
          end
          return table.concat(t)
        end

        local function build(piece)
          local parts, length = {}, 0
          while length < size do
            local p = piece()
            parts[#parts + 1] = p
            length = length + #p
          end
          return table.concat(parts):sub(1, size)
        end

        local data = {}
        -- CSV: rows of plain, numeric and quoted fields (with doubled quotes and commas inside quotes).
        data.csv = build(function()
          local fields = {}
          for i = 1, 3 + random(6) do
            local kind = random(4)
            if kind == 0 then fields[i] = tostring(random(100000))
            elseif kind == 1 then fields[i] = '"' .. word(2, 8) .. ', ' .. word(1, 6) .. ' ""q"" ' .. '"'
            else fields[i] = word(1, 10) end
          end
          return table.concat(fields, ",") .. "\n"
        end)
        data.csv = data.csv:sub(1, data.csv:match(".*()\n"))
        -- Source-like text: identifiers, numbers, operators and spaces.
        local operators = { " = ", " + ", "(", ")", ", ", ";\n", ".", " * ", "[", "]", " " }
        data.ident = build(function()
          if random(3) == 0 then return tostring(random(1000000)) .. operators[random(#operators) + 1] end
          return word(1, 12) .. operators[random(#operators) + 1]
        end)
        -- Balanced parentheses, nested at most 30 deep, with text between.
        data.parens = build(function()
          local depth, out = 1 + random(30), {}
          for i = 1, depth do out[#out + 1] = "(" .. word(0, 4) end
          for i = 1, depth do out[#out + 1] = word(0, 3) .. ")" end
          return table.concat(out) .. word(0, 5)
        end)
        data.parens = data.parens:sub(1, data.parens:match(".*()%)"))

        local patterns = {}
        local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
        local record = Ct(field * (',' * field)^0) * '\n'
        patterns.csv = Ct(record^0) * -1
        local start = R("az", "AZ") + "_"
        local identifier = C(start * (start + R"09")^0)
        local other = (1 - start)^1
        patterns.ident = Ct((identifier + other)^0) * -1
        patterns.parens = P{ "text", text = (V"group" + (1 - S"()"))^0, group = "(" * V"text" * ")" } * -1 * lpeg.Cp()

        local summaries = {
          csv = function(t) return t and (#t .. " rows, last has " .. #t[#t] .. " fields") end,
          ident = function(t) return t and (#t .. " identifiers, last " .. t[#t]) end,
          parens = function(p) return p and ("matched to " .. p) end,
        }

        -- Control without lpeg: a plain Lua loop over the CSV subject, to net out the two Lua builds.
        local byte = string.byte
        local function plain()
          local s, rows, fields, start = data.csv, {}, 1, 1
          for i = 1, #s do
            local b = byte(s, i)
            if b == 44 then fields = fields + 1
            elseif b == 10 then rows[#rows + 1] = s:sub(start, i - 1); fields, start = 1, i + 1 end
          end
          return #rows .. " rows, last has " .. fields .. " fields"
        end

        function run(name)
          if name == "plain" then return plain() end
          return summaries[name](lpeg.match(patterns[name], data[name])) or "no match"
        end

        local clock = clock or os.clock
        function timed(name, n)
          run(name)
          local best = math.huge
          for round = 1, 3 do
            local t0 = clock()
            for i = 1, n do run(name) end
            best = math.min(best, (clock() - t0) / n)
          end
          return best
        end

        if arg then
          for line in io.lines() do
            local name, n = line:match("^time (%a+) (%d+)$")
            if name then print(string.format("%.6f", timed(name, tonumber(n))))
            else print(run(line)) end
            io.stdout:flush()
          end
        end
        """;
}
