using Marlow.Engine.Diagnostics;
using Marlow.Shell.Net;

namespace Marlow.Shell.HotUpdate;

public sealed partial class HttpLoadFile
{
    /// <summary>Suffix of the file the parts are joined into before it takes the target's name.</summary>
    internal const string MergingSuffix = ".merging";

    /// <summary>
    /// The merge thread's body; never throws. Waits until every task has finished, joins the parts in index
    /// order into a temporary file beside the target, checks its size and renames it to the target, then
    /// removes the parts. When a task fails it stops waiting: once the other tasks have ended, the parts are
    /// removed and no target is written. A merge failure is reported through <see cref="Error"/> (and leaves no file behind).
    /// </summary>
    private void MergeFile(LoadPlan plan, Thread[] tasks)
    {
        try
        {
            var failed = WaitForTasks();
            if (failed >= 0)
            {
                foreach (var task in tasks)
                {
                    task.Join();
                }

                DeleteParts(plan);
                Log.Warning($"HttpLoadFile: {plan.Target} is not written: task {failed} failed ({ErrMsg})");
                return;
            }

            Merge(plan);
            DeleteParts(plan);
            _isMerged = true;
            Log.Info($"HttpLoadFile: {plan.Target} complete, {plan.Size} bytes from {plan.TaskCount} parts");
        }
        catch (Exception e)
        {
            // Nothing retries: the parts are of no further use.
            DeleteFile(plan.Target + MergingSuffix);
            DeleteParts(plan);
            ErrMsg = MergeFailure + HttpFailureText.Describe(e);
            Log.Warning(ErrMsg);
            LoadFileNotices.Post(this, LoadFileNotices.Kind.Error, plan.Args(false, ErrMsg, plan.TaskCount));
        }
    }

    /// <summary>-1 once every task has finished; otherwise the index of the first failed task as soon as one has.</summary>
    private int WaitForTasks()
    {
        var states = _taskStates;
        lock (_taskEnded)
        {
            while (true)
            {
                var all = true;
                for (var i = 0; i < states.Length; i++)
                {
                    var state = Volatile.Read(ref states[i]);
                    if (state == TaskFailed)
                    {
                        return i;
                    }

                    all &= state == TaskFinished;
                }

                if (all)
                {
                    return -1;
                }

                // Pulsed at every task end; the period only bounds a missed pulse.
                Monitor.Wait(_taskEnded, 100);
            }
        }
    }

    private static void Merge(LoadPlan plan)
    {
        var merging = plan.Target + MergingSuffix;
        var buffer = new byte[ChunkSize];
        long written = 0;
        using (var target = new FileStream(merging, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            foreach (var name in plan.Parts)
            {
                using var part = new FileStream(name, FileMode.Open, FileAccess.Read, FileShare.Read);
                int n;
                while ((n = part.Read(buffer, 0, buffer.Length)) > 0)
                {
                    target.Write(buffer, 0, n);
                    written += n;
                }
            }
        }

        if (written != plan.Size)
        {
            throw new IOException($"the parts hold {written} bytes, not the {plan.Size} the server announced");
        }

        File.Move(merging, plan.Target, overwrite: true);
    }

    private static void DeleteParts(LoadPlan plan)
    {
        foreach (var part in plan.Parts)
        {
            DeleteFile(part);
        }
    }

    private static void DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"HttpLoadFile: {path} cannot be removed: {e.Message}");
        }
    }
}
