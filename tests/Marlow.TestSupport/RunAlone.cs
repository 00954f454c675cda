namespace Marlow.TestSupport;

/// <summary>
/// The one collection whose tests run alone, one after another while nothing else runs: the tests that change
/// engine-wide or process-wide state (the settings, the application's paths, the frame loop and the main-thread
/// queue, the open bundles, the preference store, the shell's statics, the analytics hub, the player's boot).
/// Each test project defines it once (Support/RunAloneCollection.cs), since the test framework looks for
/// collection definitions in the test assembly only.
/// </summary>
public static class RunAlone
{
    public const string Name = "Engine-wide state";
}
