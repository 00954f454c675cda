namespace Marlow.Shell.Tests.Support;

/// <summary>The tests that change engine-wide state run here, alone (see <see cref="RunAlone"/>).</summary>
[CollectionDefinition(RunAlone.Name, DisableParallelization = true)]
public sealed class RunAloneCollection;
