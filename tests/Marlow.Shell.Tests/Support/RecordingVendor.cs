using Marlow.Shell.Analytics;

namespace Marlow.Shell.Tests.Analytics.Support;

/// <summary>One call an adapter received; the parameters are copied at the time of the call.</summary>
public sealed record VendorCall(string Vendor, string Operation, string? Name, ParameterMap? Params);

/// <summary>An adapter that records what the hub hands it into a shared list, and can fail on one event name.</summary>
public class RecordingVendor(string vendor, List<VendorCall> calls) : ADVendor
{
    /// <summary>Events with this name throw, as a client library failing would.</summary>
    public string? FailOn { get; set; }

    /// <summary>How many more times <see cref="FailOn"/> throws; negative for always.</summary>
    public int Failures { get; set; } = -1;

    public void Initialize(string gameId) => calls.Add(new VendorCall(vendor, "Initialize", gameId, null));

    public void SendEvent(string name, ParameterMap? customParams)
    {
        calls.Add(new VendorCall(vendor, "SendEvent", name, customParams == null ? null : new ParameterMap(customParams)));
        if (name == FailOn && Failures != 0)
        {
            Failures--;
            throw new InvalidOperationException($"{vendor} failed on {name}");
        }
    }

    public void TrackUninstall(string customParam) => calls.Add(new VendorCall(vendor, "TrackUninstall", customParam, null));
}

/// <summary>A recording adapter that also reports an analytics instance identifier at once.</summary>
public sealed class RecordingInfoVendor(string vendor, List<VendorCall> calls, string instanceId) : RecordingVendor(vendor, calls), IOptionInfoTask
{
    public void GetFirebaseAnalyticsInstanceId(Action<Task<string>> continuation) => continuation(Task.FromResult(instanceId));
}
