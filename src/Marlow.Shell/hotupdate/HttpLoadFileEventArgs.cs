namespace Marlow.Shell.HotUpdate;

/// <summary>
/// The outcome of one task of a segmented download, or of the whole download (<see cref="TaskIndex"/> equal
/// to the task count); the image cache fills only the URL, the finished flag, the message and the path.
/// Scripts read and write every member.
/// </summary>
public sealed class HttpLoadFileEventArgs : EventArgs
{
    public int TaskCount { get; set; }

    public string SourceUrl { get; set; } = "";

    public string SaveFilePath { get; set; } = "";

    public string ErrMsg { get; set; } = "";

    public bool IsFinish { get; set; }

    public int TaskIndex { get; set; }

    public override string ToString() =>
        $"HttpLoadFileEventArgs {{ TaskIndex = {TaskIndex}/{TaskCount}, IsFinish = {IsFinish}, ErrMsg = {ErrMsg}, SourceUrl = {SourceUrl}, SaveFilePath = {SaveFilePath} }}";
}
