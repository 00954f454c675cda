using Marlow.Engine.Routines;

namespace Marlow.Engine.Assets;

/// <summary>The result of releasing unused assets: done at once.</summary>
public sealed class UnloadUnusedAssetsOperation : AsyncOperation
{
    internal UnloadUnusedAssetsOperation(int released)
    {
        Released = released;
        MarkDone();
    }

    /// <summary>How many loaded assets were released.</summary>
    public int Released { get; }
}
