namespace Marlow.Player;

/// <summary>
/// How the player runs: headless or in a window, for how many frames (null: until the window closes or the
/// game quits), with which settings file and overrides, and against which configuration server (null: the
/// embedded development server over the packed demo, unless the settings name one); optionally until a log
/// line appears, saving a screenshot, with the road's events written to the log, and failing when an error
/// line was logged.
/// </summary>
internal sealed record PlayerOptions(bool Headless, int? Frames, string? SettingsFile, IReadOnlyList<string> Overrides, string? Server = null)
{
    /// <summary>Stop a few frames after a log line containing this text.</summary>
    public string? Until { get; init; }

    /// <summary>Save the frame at the stop (or the last frame) as a PNG here.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Buttons clicked about once a second while they are on screen (headless only).</summary>
    public IReadOnlyList<string> Press { get; init; } = [];

    /// <summary>A gesture played once through synthetic input (headless), e.g. the lobby's mouse gesture.</summary>
    public Automation.GestureRequest? Gesture { get; init; }

    /// <summary>Play <see cref="Gesture"/> once a log line contains this text (null: from the first frame).</summary>
    public string? GestureAfter { get; init; }

    /// <summary>Swipes on UI objects played about once a second through synthetic input.</summary>
    public IReadOnlyList<Automation.DragRequest> Drags { get; init; } = [];

    /// <summary>Keys pressed about once a second through synthetic input.</summary>
    public IReadOnlyList<Automation.KeyRequest> Keys { get; init; } = [];

    /// <summary>Start pressing <see cref="Keys"/> once a log line contains this text (null: from the first frame).</summary>
    public string? KeyAfter { get; init; }

    /// <summary>Measure the cost of a frame once a log line contains this text, then stop.</summary>
    public string? FrameCostAfter { get; init; }

    /// <summary>Seconds of frames <see cref="FrameCostAfter"/> lets pass before it times.</summary>
    public int FrameCostSettleSeconds { get; init; } = 1;

    /// <summary>Write a log line for every event of the road sent on the event bus.</summary>
    public bool TraceEvents { get; init; }

    /// <summary>"--data-dir DIR": the data directory, a shortcut of the setting engine.dataDirectory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>"--content DIR": the content folder the embedded server packs and plays, a shortcut of the setting player.contentDirectory.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>The "--set" overrides, then --data-dir and --content, in the order they apply.</summary>
    public IReadOnlyList<string> AllOverrides =>
    [
        .. Overrides,
        .. DataDirectory == null ? [] : new[] { $"{PlayerSettings.DataDirectorySetting}={DataDirectory}" },
        .. ContentDirectory == null ? [] : new[] { $"{PlayerSettings.Content}={ContentDirectory}" },
    ];

    /// <summary>Log every frame whose work took at least this many milliseconds (null: none).</summary>
    public int? SlowFrameMilliseconds { get; init; }

    /// <summary>End with a failure exit code when an error or exception line was logged.</summary>
    public bool FailOnError { get; init; }
}
