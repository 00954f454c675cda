namespace Marlow.Player.Tests.EndToEnd;

/// <summary>Checks on a run's log: steps in order, each naming where it went wrong.</summary>
internal static class Road
{
    /// <summary>Each step must be contained in an entry after the previous step's entry.</summary>
    public static void InOrder(string[] entries, params string[] steps)
    {
        var at = 0;
        foreach (var step in steps)
        {
            var found = Array.FindIndex(entries, at, e => e.Contains(step, StringComparison.Ordinal));
            if (found < 0)
            {
                var anywhere = Array.FindIndex(entries, e => e.Contains(step, StringComparison.Ordinal));
                Assert.Fail(anywhere < 0
                    ? $"the step \"{step}\" never happened; the run's last entries:\n  {string.Join("\n  ", entries.TakeLast(25))}"
                    : $"the step \"{step}\" happened (entry {anywhere}) but not after the previous step (entry {at - 1}: \"{Short(entries[at - 1])}\")");
            }

            at = found + 1;
        }
    }

    /// <summary>
    /// A run of the player logs no error or exception line: a script error that the game survives is still a
    /// fault. The message quotes the lines.
    /// </summary>
    public static void NoErrorLines(string what, PlayerProcess run)
    {
        var errors = run.ErrorLines;
        if (errors.Length > 0)
        {
            Assert.Fail($"{what} logged {errors.Length} error or exception line(s):\n  {string.Join("\n  ", errors.Take(10).Select(e => Short(e, 400)))}");
        }
    }

    private static string Short(string entry, int length = 160) => entry.Length > length ? entry[..length] + "…" : entry;
}
