using Marlow.Engine.App;
using Marlow.Engine.Storage;
using Marlow.Shell.Analytics;
using Marlow.Shell.Analytics.Storage;
using Marlow.Shell.Analytics.Time;

namespace Marlow.Shell.Tests.Analytics.Support;

/// <summary>
/// One fresh installation per test: a preference store on a temp file, a fake local clock, a fresh hub and a
/// chosen device. <see cref="Restart"/> simulates a new process on the same device.
/// </summary>
public sealed class AnalyticsFixture : IDisposable
{
    private PreferenceStore _store;
    private (RuntimePlatform Platform, string OperatingSystem) _device;

    public AnalyticsFixture(string now = "2024-03-10 10:00:00")
    {
        Directory = Path.Combine(Path.GetTempPath(), "marlow-tests", "analytics-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        Clock = new FakeClock(FakeClock.At(now));
        _store = PreferenceStore.Open(StorePath);
        Storage = new LocalStorage(_store);
        StartProcess();
        SetDevice(RuntimePlatform.DesktopPlayer, "Desktop");
    }

    public string Directory { get; }

    public FakeClock Clock { get; }

    public LocalStorage Storage { get; private set; }

    public PreferenceStore Store => _store;

    public List<VendorCall> Calls { get; } = [];

    private string StorePath => Path.Combine(Directory, "preferences.db");

    public void SetDevice(RuntimePlatform platform, string operatingSystem)
    {
        _device = (platform, operatingSystem);
        AnalyticsDevice.Override(() => platform, () => operatingSystem);
    }

    public void Now(string localTime) => Clock.Now = FakeClock.At(localTime);

    /// <summary>Closes the store as a process end would, reopens it and starts a fresh hub on it.</summary>
    public void Restart()
    {
        _store.Dispose();
        _store = PreferenceStore.Open(StorePath);
        Storage = new LocalStorage(_store);
        StartProcess();
        SetDevice(_device.Platform, _device.OperatingSystem);
    }

    public void Dispose()
    {
        ShellProcess.Reset();
        _store.Dispose();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned with the temp folder eventually.
        }
    }

    // A fresh process on this fixture's store and clock.
    private void StartProcess()
    {
        ShellProcess.Reset();
        DateTimeHelper.Clock = Clock;
        ADSDK.Reset(Storage);
    }
}
