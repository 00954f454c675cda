using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Shell.Analytics.Facebook.Client;

namespace Marlow.Shell.Analytics.Facebook;

/// <summary>
/// Starts the Facebook library on its own (scenes that carry it) and reports "FB Init Ok" once it is up. The
/// analytics adapter may start the same library; each checks its initialised state first.
/// </summary>
public sealed class FaceBookManager : Behaviour
{
    private IFacebookClient? library;

    /// <summary>The Facebook library; looked up from the analytics start-up on first use, settable for tests.</summary>
    public IFacebookClient Library
    {
        get => library ??= AnalyticsBoot.Vendors?.Facebook
            ?? throw new InvalidOperationException("the Facebook library is not started (AnalyticsBoot.Start has not run)");
        set => library = value;
    }

    /// <summary>First frame.</summary>
    protected override void Start()
    {
        Log.Info("FaceBookManager Init");
        var lib = Library;
        if (lib.IsInitialized)
        {
            Log.Info("FB.IsInitialized");
            lib.ActivateApp();
            return;
        }

        lib.Init(() =>
        {
            Log.Info("FB.Init OK");
            lib.ActivateApp();
            lib.LogAppEvent("FB Init Ok", null, null);
        });
    }
}
