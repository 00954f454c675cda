namespace Marlow.Shell.HotUpdate;

/// <summary>
/// The parts the update pipeline drives that live elsewhere: dialogs, step reports and module loading. Each
/// part installs itself here when it is created; until then a stand-in is used: the boot's links for the
/// update dialog and the step reports, the log for the prompts and module loading. Main thread only.
/// </summary>
public static class UpdatePipelineLinks
{
    public static IUpdateDialogs Dialogs { get; set; } = new BootUpdateDialogs();

    public static IStartStepReports StepReports { get; set; } = new BootStartStepReports();

    public static IUpdateModuleLoading ModuleLoading { get; set; } = new PipelineModuleLoading();

    /// <summary>Puts every stand-in back (tests, and a host that restarts the shell).</summary>
    internal static void Reset()
    {
        Dialogs = new BootUpdateDialogs();
        StepReports = new BootStartStepReports();
        ModuleLoading = new PipelineModuleLoading();
    }
}
