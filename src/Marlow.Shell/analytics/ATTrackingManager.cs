using Marlow.Engine.Objects;

namespace Marlow.Shell.Analytics;

/// <summary>The tracking-authorisation manager. It has no behaviour in this build; the registry creates it so
/// the manager set stays complete.</summary>
public sealed class ATTrackingManager : Behaviour
{
}
