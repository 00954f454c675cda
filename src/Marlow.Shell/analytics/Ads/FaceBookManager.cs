using Marlow.Engine.Diagnostics;
using Marlow.Shell.Analytics.Vendors.Facebook;

namespace Marlow.Shell.Analytics.Ads;

/// <summary>
/// Starts the Facebook library on its own (scenes that carry it) and reports "FB Init Ok" once it is up. The
/// analytics adapter may start the same library; each checks its initialised state first.
/// </summary>
public sealed class FaceBookManager
{
    private readonly IFacebookClient library;

    public FaceBookManager(IFacebookClient library) => this.library = library;

    /// <summary>First frame.</summary>
    public void Start()
    {
        Log.Info("FaceBookManager Init");
        if (library.IsInitialized)
        {
            Log.Info("FB.IsInitialized");
            library.ActivateApp();
            return;
        }

        library.Init(() =>
        {
            Log.Info("FB.Init OK");
            library.ActivateApp();
            library.LogAppEvent("FB Init Ok", null, null);
        });
    }
}
