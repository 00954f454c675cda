using Xunit.Abstractions;

namespace Marlow.Lua.Tests.Lpeg;

/// <summary>
/// Random patterns and subjects run through our module in-process and through Debian's LPeg (1.0.2) in a
/// lua5.4 subprocess; results, captures and error messages must agree. The generator keeps to what both
/// versions share (no accumulator capture, no utfR, no lpeg.version, no deep recursion).
/// </summary>
public sealed class DifferentialTests(ITestOutputHelper output)
{
    // LPEG_DIFF_SEED replaces the seeds and LPEG_DIFF_COUNT the case counts (to explore); LPEG_DIFF_KEEP
    // keeps the case and driver files.
    private static readonly int? SeedOverride =
        int.TryParse(Environment.GetEnvironmentVariable("LPEG_DIFF_SEED"), out var seed) ? seed : null;

    private static readonly int? CountOverride =
        int.TryParse(Environment.GetEnvironmentVariable("LPEG_DIFF_COUNT"), out var count) ? count : null;

    /// <summary>
    /// Deepest nesting each grammar matches under a given setmaxstack, found by bisection: it shows how many
    /// backtrack entries each level takes, so where a choice, loop or predicate pushes an entry and where a
    /// first-byte test or an enclosing entry does instead.
    /// </summary>
    private const string StackThresholds = """
        local lpeg = require 'lpeg'
        local P, V = lpeg.P, lpeg.V
        local grammars = {
          { 'nested', P{ P'(' * V(1) * P')' + P'' }, '(', ')' },
          { 'list', P{ 'S', S = P'(' * V'S' * P')' * V'S' + P'' }, '(', ')' },
          { 'choice', P{ (P'a' * V(1) + P'b' * V(1)) * P'x' + P'' }, 'a', 'x' },
          { 'optional', P{ P'(' * V(1)^-1 * ')' }, '(', ')' },
          { 'optional in optional', P{ P'(' * (P'a' * V(1)^-1)^-1 * ')' }, '(a', ')' },
          { 'optional at the end', P{ P'(' * (P'a' * V(1))^-1 }, '(a', '' },
          { 'optional tail of a tested alternative', P{ (P'(' * ((P'[' * V(1)^-1) + P'x')^-1)^-1 }, '([', '' },
          { 'optional tail of an alternative', P{ (P'(' * ((P'[' * V(1)^-1 * 'y') + P'[')^-1)^-1 }, '([', '' },
          { 'loop left by its first byte', P{ P'(' * (P'a' * V(1))^0 * ')' }, '(a', ')' },
          { 'loop overlapping what follows', P{ P'(' * (P'a' * V(1))^0 * 'a' }, '(a', 'a' },
          { 'loop at an optional tail', P{ P'(' * (P'x' * (P'a' * V(1) * 'b')^0)^-1 * ')' }, '(xa', 'b)' },
          { 'loop at the end', P{ P'(' * (P'x' * (P'a' * V(1))^0)^-1 }, '(xa', '' },
          { 'three alternatives', P{ P'(' * (P'a' * V(1) + P'b' + P'c')^-1 * ')' }, '(a', ')' },
          { 'left-nested alternatives', P{ P'(' * ((P'ab' * V(1) + P'ac') + P'ad') * ')' }, '(ab', ')' },
          { 'overlapping alternatives', P{ P'(' * (P'ab' * V(1)^-1 + P'ac')^-1 * ')' }, '(ab', ')' },
          { 'disjoint alternatives', P{ P'(' * (P'ab' * V(1)^-1 + P'b')^-1 * ')' }, '(ab', ')' },
          { 'never failing alternative', P{ P'(' * (V(1)^-1 + 'q') * ')' }, '(', ')' },
          { 'difference', P{ (P'(' * (V(1) - P'x')^-1) * ')' }, '(', ')' },
          { 'not predicate', P{ P'(' * -P'x' * V(1)^-1 * ')' }, '(', ')' },
          { 'and predicate', P{ (P'(' * #P'(' * V(1) + P'(') * ')' }, '(', ')' },
          { 'group in optional', P{ (P'(' * lpeg.Cg(P'a' * V(1))^-1) * ')' }, '(a', ')' },
          { 'bounded repetition', P{ P'(' * (P'a' * V(1))^-3 * ')' }, '(a', ')' },
        }
        local out = {}
        for _, g in ipairs(grammars) do
          for _, max in ipairs({ 400, 1000, 3000, 400 }) do
            lpeg.setmaxstack(max)
            local lo, hi = 0, 5000
            while lo < hi do
              local mid = (lo + hi + 1) // 2
              if pcall(lpeg.match, g[2], g[3]:rep(mid) .. g[4]:rep(mid)) then lo = mid else hi = mid - 1 end
            end
            out[#out + 1] = g[1] .. '@' .. max .. '=' .. lo
          end
        end
        lpeg.setmaxstack(400)
        return table.concat(out, ' ')
        """;

    [DebianLpegFact]
    public void StackLimitThresholdsAgreeWithDebianLpeg()
    {
        var (exitCode, reference) = DebianLpeg.Run(["-e", $"print((function() {StackThresholds} end)())"], TimeSpan.FromMinutes(1));
        Assert.True(exitCode == 0, reference);
        using var lua = new LuaSession();
        lua.Run($"thresholds = (function() {StackThresholds} end)()");
        lua.State.GetGlobal("thresholds");
        var ours = lua.State.ToString(-1);
        output.WriteLine("stack thresholds: " + ours);
        Assert.Equal(reference.Trim(), ours);
    }

    [DebianLpegTheory]
    [InlineData(20240611, 4, 20000)]
    [InlineData(20240612, 6, 10000)]
    public void RandomPatternsAgreeWithDebianLpeg(int seedValue, int depth, int caseCount)
    {
        var seed = SeedOverride ?? seedValue;
        AssertAgree(new RandomPatternGenerator(seed, depth).Cases(CountOverride ?? caseCount).ToList(), $"seed {seed}, depth {depth}");
    }

    [DebianLpegTheory]
    [InlineData(20250301, 3, 30000)]
    [InlineData(20250302, 5, 10000)]
    public void ChoiceAndLoopShapesAgreeWithDebianLpeg(int seedValue, int depth, int caseCount)
    {
        var seed = SeedOverride ?? seedValue;
        AssertAgree(new ChoiceShapeGenerator(seed, depth).Cases(CountOverride ?? caseCount).ToList(), $"shapes, seed {seed}, depth {depth}");
    }

    private void AssertAgree(List<RandomPatternGenerator.Case> cases, string label)
    {
        var directory = Directory.CreateTempSubdirectory("lpeg-diff-");
        try
        {
            var casesPath = Path.Combine(directory.FullName, "cases.lua");
            var driverPath = Path.Combine(directory.FullName, "driver.lua");
            File.WriteAllText(casesPath, RandomPatternGenerator.ToLua(cases));
            File.WriteAllText(driverPath, DifferentialDriver.Source);

            var (exitCode, reference) = DebianLpeg.Run([driverPath, casesPath], TimeSpan.FromMinutes(10));
            Assert.True(exitCode == 0, "reference driver failed: " + reference);
            var theirs = reference.Split('\n', StringSplitOptions.RemoveEmptyEntries);

            using var lua = new LuaSession();
            lua.Run($"ours = table.concat(dofile({RandomPatternGenerator.LuaString(driverPath)})"
                    + $"({RandomPatternGenerator.LuaString(casesPath)}), '\\n')");
            lua.State.GetGlobal("ours");
            var mine = lua.State.ToString(-1).Split('\n');
            lua.State.Pop(1);

            Assert.Equal(cases.Count, theirs.Length);
            Assert.Equal(cases.Count, mine.Length);
            var mismatches = Enumerable.Range(0, cases.Count).Where(i => mine[i] != theirs[i]).ToList();
            var agreed = cases.Count - mismatches.Count;
            var matched = theirs.Count(line => line.StartsWith("ok ") && !line.StartsWith("ok 1:nil"));
            var errors = theirs.Count(line => line.StartsWith("error "));
            var logged = theirs.Count(line => line.Contains(" log="));
            output.WriteLine($"lpeg differential ({label}): {agreed} of {cases.Count} cases agreed "
                             + $"({matched} matched, {errors} raised errors in the reference, {logged} ran mt_log)");
            foreach (var i in mismatches.Take(25))
            {
                var c = cases[i];
                output.WriteLine($"#{i}: {c.Pattern}  subject={RandomPatternGenerator.LuaString(c.Subject)} "
                                 + $"init={c.Init} extra={c.Extra}\n   ours:   {mine[i]}\n   debian: {theirs[i]}");
            }

            Assert.True(mismatches.Count == 0, $"{mismatches.Count} of {cases.Count} cases disagree; see the output");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("LPEG_DIFF_KEEP") is null)
            {
                directory.Delete(true);
            }
        }
    }
}
