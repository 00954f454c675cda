using Marlow.Engine.Diagnostics;

namespace Marlow.Tools.Server.Faults;

/// <summary>
/// The fault rules in force. Rules are tried in the order they were added; the first that matches a request and
/// wins its roll spoils it (and counts down when it has <see cref="FaultRule.Times"/>). Thread-safe.
/// </summary>
public sealed class FaultInjector
{
    private readonly object _gate = new();
    private readonly List<FaultRule> _rules = [];
    private Random _random = new();
    private int _nextId = 1;

    /// <summary>Adds a rule and returns it with its id. Throws <see cref="ArgumentException"/> for a bad rule.</summary>
    public FaultRule Add(FaultRule rule)
    {
        var problems = rule.Problems().ToList();
        if (problems.Count > 0)
        {
            throw new ArgumentException("fault rule refused: " + string.Join("; ", problems), nameof(rule));
        }

        lock (_gate)
        {
            var added = rule with { Id = _nextId++ };
            _rules.Add(added);
            Log.Info($"devserver: fault added #{added.Id} {added.Mode} on {added.Path} (times {added.Times?.ToString() ?? "all"}, probability {added.Probability})");
            return added;
        }
    }

    public bool Remove(int id)
    {
        lock (_gate)
        {
            var removed = _rules.RemoveAll(r => r.Id == id) > 0;
            if (removed)
            {
                Log.Info($"devserver: fault removed #{id}");
            }

            return removed;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            if (_rules.Count > 0)
            {
                Log.Info($"devserver: faults cleared ({_rules.Count})");
            }

            _rules.Clear();
        }
    }

    /// <summary>Makes the probability rolls repeatable.</summary>
    public void Seed(int seed)
    {
        lock (_gate)
        {
            _random = new Random(seed);
        }
    }

    public IReadOnlyList<FaultRule> Rules
    {
        get { lock (_gate) return _rules.ToArray(); }
    }

    /// <summary>The fault to apply to a request, or null; a rule with a count is used up by this call.</summary>
    public FaultRule? Take(string requestPath)
    {
        lock (_gate)
        {
            for (var i = 0; i < _rules.Count; i++)
            {
                var rule = _rules[i];
                if (!rule.Matches(requestPath) || (rule.Probability < 1 && _random.NextDouble() >= rule.Probability))
                {
                    continue;
                }

                if (rule.Times is { } times)
                {
                    if (times <= 1)
                    {
                        _rules.RemoveAt(i);
                    }
                    else
                    {
                        _rules[i] = rule with { Times = times - 1 };
                    }
                }

                return rule;
            }

            return null;
        }
    }
}
