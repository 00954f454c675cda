using Marlow.Engine.Diagnostics;
using Marlow.Engine.Routines;

namespace Marlow.Engine.Bundles;

/// <summary>A bundle being opened in the background: the file is read on a worker, registration and completion happen on the main thread.</summary>
public sealed class ResourceBundleOpenOperation : AsyncOperation
{
    private ResourceBundleOpenOperation(string filePath) => FilePath = filePath;

    /// <summary>The bundle file.</summary>
    public string FilePath { get; }

    /// <summary>The open bundle once done, or null when opening failed.</summary>
    public ResourceBundle? Bundle { get; private set; }

    /// <summary>Why opening failed (naming the file), or null.</summary>
    public string? Error { get; private set; }

    internal static ResourceBundleOpenOperation Start(string fullPath, Func<ResourceBundle> open)
    {
        var operation = new ResourceBundleOpenOperation(fullPath);
        try
        {
            ResourceBundle.Reserve(fullPath);
        }
        catch (ResourceBundleException e)
        {
            MainThread.Post(() => operation.Finish(null, e.Message));
            return operation;
        }

        Task.Run(() =>
        {
            ResourceBundle? bundle = null;
            string? error = null;
            try
            {
                bundle = open();
            }
            catch (ResourceBundleException e)
            {
                error = e.Message;
            }
            catch (Exception e)
            {
                error = $"resource bundle '{fullPath}' cannot be opened: {e.Message}";
            }

            MainThread.Post(() =>
            {
                try
                {
                    if (bundle != null)
                    {
                        ResourceBundle.Register(bundle);
                    }
                }
                catch (ResourceBundleException e)
                {
                    bundle = null;
                    error = e.Message;
                }
                finally
                {
                    ResourceBundle.Unreserve(fullPath);
                }

                operation.Finish(bundle, error);
            });
        });
        return operation;
    }

    private void Finish(ResourceBundle? bundle, string? error)
    {
        if (error != null)
        {
            Log.Error(error);
        }

        Bundle = bundle;
        Error = error;
        MarkDone();
    }
}
