namespace Marlow.Engine.App.Dialogs;

public enum FileDialogOutcome
{
    /// <summary>The user chose a path.</summary>
    Chosen,

    /// <summary>The user closed the dialog without choosing.</summary>
    Cancelled,

    /// <summary>No dialog could be shown (see <see cref="FileDialogResult.Reason"/>).</summary>
    Unavailable,
}

/// <summary>What a file dialog gave: a chosen path, a cancel, or why no dialog was shown.</summary>
public readonly record struct FileDialogResult(FileDialogOutcome Outcome, string? Path = null, string? Reason = null)
{
    public bool IsChosen => Outcome == FileDialogOutcome.Chosen;

    public static FileDialogResult Chosen(string path) => new(FileDialogOutcome.Chosen, path);

    public static FileDialogResult Cancelled => new(FileDialogOutcome.Cancelled);

    public static FileDialogResult Unavailable(string reason) => new(FileDialogOutcome.Unavailable, Reason: "no dialog available: " + reason);

    public override string ToString() => Outcome switch
    {
        FileDialogOutcome.Chosen => "chosen " + Path,
        FileDialogOutcome.Cancelled => "cancelled",
        _ => Reason ?? "no dialog available",
    };
}

/// <summary>The kind of dialog.</summary>
public enum FileDialogKind
{
    OpenFile,
    SaveFile,
    ChooseFolder,
}

/// <summary>One dialog to show: its kind, title, starting folder, a suggested file name (save) and name patterns such as "*.png".</summary>
public sealed record FileDialogRequest(FileDialogKind Kind, string Title, string? Folder = null, string? FileName = null, IReadOnlyList<string>? Patterns = null);
