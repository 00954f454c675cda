using System.Text.Json;
using System.Text.Json.Nodes;
using Marlow.Engine.Diagnostics;
using Marlow.Tools.Server.Http;

namespace Marlow.Tools.Server.Login;

/// <summary>
/// The login switches in force, changed while the server runs. Every change is checked as a whole before it
/// replaces the current switches (a refused change leaves them untouched) and every changed key is logged.
/// </summary>
public sealed class LoginState
{
    private static readonly JsonObject Defaults = ToNode(new LoginSwitches());

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly int _windowMinutes;
    private LoginSwitches _current;

    internal LoginState(LoginSwitches initial, TimeProvider time, int windowMinutes)
    {
        _time = time;
        _windowMinutes = windowMinutes;
        _current = Check(initial);
    }

    public LoginSwitches Current
    {
        get { lock (_gate) return _current; }
    }

    /// <summary>Replaces the switches. Throws <see cref="LoginSwitchesException"/> when they are refused.</summary>
    public LoginSwitches Set(LoginSwitches next, string source) => Update(_ => next, source);

    /// <summary>Changes the switches from the current ones, e.g. <c>Update(s => s with { Maintenance = true }, "test")</c>.</summary>
    public LoginSwitches Update(Func<LoginSwitches, LoginSwitches> change, string source)
    {
        LoginSwitches next;
        lock (_gate)
        {
            next = Check(change(_current));
            Commit(next, source);
        }

        return next;
    }

    /// <summary>
    /// Applies a JSON object of switches: the keys given replace the current values, a null value restores the
    /// default, an unknown key or a value of the wrong type refuses the whole change.
    /// </summary>
    public LoginSwitches Apply(JsonObject patch, string source)
    {
        LoginSwitches next;
        lock (_gate)
        {
            next = Check(Merge(_current, patch));
            Commit(next, source);
        }

        return next;
    }

    /// <summary>The switches as the JSON object that <see cref="Apply"/> and the model file accept.</summary>
    public static JsonObject ToNode(LoginSwitches switches) =>
        JsonSerializer.SerializeToNode(switches, ServerJson.Options)!.AsObject();

    /// <summary>Default switches overlaid with a model: the same rules as <see cref="Apply"/>, without logging.</summary>
    public static LoginSwitches FromModel(JsonObject model) => Merge(new LoginSwitches(), model);

    private static LoginSwitches Merge(LoginSwitches current, JsonObject patch)
    {
        var node = ToNode(current);
        var problems = new List<string>();
        foreach (var (key, value) in patch)
        {
            if (!Defaults.ContainsKey(key))
            {
                problems.Add($"unknown switch '{key}' (known: {string.Join(", ", Defaults.Select(p => p.Key))})");
                continue;
            }

            node[key] = (value ?? Defaults[key])?.DeepClone();
        }

        if (problems.Count > 0)
        {
            throw new LoginSwitchesException(problems);
        }

        try
        {
            return node.Deserialize<LoginSwitches>(ServerJson.Options)!;
        }
        catch (JsonException e)
        {
            var key = e.Path?.TrimStart('$', '.') ?? "?";
            throw new LoginSwitchesException([$"switch '{key}' has a value of the wrong type: {e.Message}"]);
        }
    }

    private LoginSwitches Check(LoginSwitches switches)
    {
        var normalized = LoginSwitchesRules.Normalize(switches, _time.GetUtcNow(), _windowMinutes);
        var problems = LoginSwitchesRules.Problems(normalized);
        return problems.Count == 0 ? normalized : throw new LoginSwitchesException(problems);
    }

    private void Commit(LoginSwitches next, string source)
    {
        var before = ToNode(_current);
        var after = ToNode(next);
        foreach (var (key, value) in after)
        {
            var old = before[key]?.ToJsonString(ServerJson.Options);
            var now = value?.ToJsonString(ServerJson.Options);
            if (old != now)
            {
                Log.Info($"devserver: login switch {key}: {old} -> {now} ({source})");
            }
        }

        _current = next;
    }
}
