namespace Marlow.Shell.Analytics.AdMob.Client;

/// <summary>State of one mediation adapter after the ads library's initialisation.</summary>
public sealed record AdapterStatus(bool IsReady, string Description, int LatencyMilliseconds);

/// <summary>What the ads library reports when its initialisation finishes: adapter name → status.</summary>
public sealed record InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> Adapters)
{
    /// <summary>The adapters' names, in name order (scripts read the map through it).</summary>
    public string[] AdapterNames => [.. Adapters.Keys.Order(StringComparer.Ordinal)];

    /// <summary>Whether the named adapter started and is ready.</summary>
    public bool IsAdapterReady(string name) => Adapters.TryGetValue(name, out var status) && status.IsReady;
}

/// <summary>Why an ad did not load.</summary>
public sealed record LoadAdError(int Code, string Message, string Domain);

/// <summary>How sure the ads network is of an ad's earnings.</summary>
public enum AdValuePrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>What an ad earned: millionths of a currency unit, the currency's ISO code and how precise the figure is.</summary>
public sealed record AdValue(AdValuePrecision Precision, long Value, string CurrencyCode);

/// <summary>What the user earned by watching a rewarded ad.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>An ad request; the shell only sends the default one (no keywords, no extras).</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyDictionary<string, string> extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly List<string> _keywords = [];
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddKeyword(string keyword)
        {
            _keywords.Add(keyword);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new([.. _keywords], new Dictionary<string, string>(_extras));
    }
}
