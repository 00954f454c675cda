namespace Marlow.Player;

/// <summary>The exit codes of every "marlow" command.</summary>
internal static class ExitCodes
{
    public const int Done = 0;

    /// <summary>Something failed while starting or running; the message says what.</summary>
    public const int Failure = 1;

    /// <summary>A bad command line, settings file, setting override or data directory; nothing was started.</summary>
    public const int BadInput = 2;

    /// <summary>No display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>The render check saved its frame, but the font lacks some of the check's characters.</summary>
    public const int MissingGlyphs = 4;

    /// <summary>"verify" found damaged installed files and removed them for download (the same number as above, another command).</summary>
    public const int DamagedFilesRemoved = 7;

    /// <summary>The run ended without the log line that --until waits for.</summary>
    public const int UntilNotReached = 5;

    /// <summary>With --fail-on-error: an error or exception line was logged during the run.</summary>
    public const int ErrorsLogged = 6;
}
