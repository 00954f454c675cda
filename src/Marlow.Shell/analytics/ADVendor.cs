namespace Marlow.Shell.Analytics;

/// <summary>What every analytics vendor adapter offers the hub.</summary>
public interface ADVendor
{
    /// <summary>Starts the vendor's client library.</summary>
    void Initialize(string gameId);

    /// <summary>Delivers one event; the map is shared by all adapters, so an adapter that changes it copies it.</summary>
    void SendEvent(string name, ParameterMap? customParams);

    /// <summary>Hands over an uninstall-measurement token.</summary>
    void TrackUninstall(string customParam);
}
