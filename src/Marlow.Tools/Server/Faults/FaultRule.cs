namespace Marlow.Tools.Server.Faults;

/// <summary>
/// One injected fault. <see cref="Path"/> matches a request path exactly ("/hotfix/1/Android/a.bin"), by its last
/// segments ("Android/a.bin", "a.bin"), or every request but the admin pages ("*").
/// </summary>
public sealed record FaultRule
{
    public required string Path { get; init; }

    public required FaultMode Mode { get; init; }

    /// <summary>How many requests the rule spoils before it goes away; null = every matching request.</summary>
    public int? Times { get; init; }

    /// <summary>Chance, from 0 to 1, that a matching request is spoiled.</summary>
    public double Probability { get; init; } = 1;

    /// <summary>Body bytes sent before a reset or a stall, or kept by a truncation.</summary>
    public long? AfterBytes { get; init; }

    /// <summary>The status of <see cref="FaultMode.ServerError"/>.</summary>
    public int Status { get; init; } = 503;

    /// <summary>The pause of <see cref="FaultMode.Stall"/>.</summary>
    public int StallMilliseconds { get; init; } = 10_000;

    /// <summary>Given by the injector when the rule is added.</summary>
    public int Id { get; init; }

    internal IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(Path))
        {
            yield return "path must not be empty";
        }

        if (!Enum.IsDefined(Mode))
        {
            yield return $"unknown mode {Mode}";
        }

        if (Times is <= 0)
        {
            yield return "times must be at least 1 (or absent for every request)";
        }

        if (Probability is < 0 or > 1 || double.IsNaN(Probability))
        {
            yield return "probability must lie between 0 and 1";
        }

        if (AfterBytes is < 0)
        {
            yield return "afterBytes cannot be negative";
        }

        if (Status is < 500 or > 599)
        {
            yield return "status must be a 5xx code";
        }

        if (StallMilliseconds < 0)
        {
            yield return "stallMilliseconds cannot be negative";
        }
    }

    internal bool Matches(string requestPath)
    {
        if (Path == "*")
        {
            return true;
        }

        var wanted = Path.TrimStart('/');
        return requestPath == Path || requestPath.TrimStart('/') == wanted || requestPath.EndsWith("/" + wanted, StringComparison.Ordinal);
    }
}
