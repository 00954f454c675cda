using Marlow.Engine.Animation.Skeletal;

namespace Marlow.Shell.LuaBridge;

/// <summary>Skeletal animation operations for the scripts.</summary>
public static class SkeletonUtil
{
    /// <summary>The one callback of user-defined animation events for the whole process; the last <see cref="AddSkeletonEvent"/> sets it.</summary>
    public static Action<TrackEntry, EventData>? eventCall;

    /// <summary>Makes <paramref name="call"/> the event callback and subscribes to the UI skeleton's user-defined events.</summary>
    public static void AddSkeletonEvent(SkeletonView graphic, Action<TrackEntry, EventData>? call)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        eventCall = call;
        if (graphic.AnimationState is { } state)
        {
            state.Event -= OnUserDefinedEvent;
            state.Event += OnUserDefinedEvent;
        }
    }

    public static void OnUserDefinedEvent(TrackEntry trackEntry, EventData e) => eventCall?.Invoke(trackEntry, e);

    /// <summary>The skeleton's bones found by name, in the order of <paramref name="boneNames"/>, names without a bone skipped.</summary>
    public static List<Bone> FindBoneBySkeletonAnimation(SkeletonAnimation animation, string[] boneNames)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var bones = new List<Bone>();
        foreach (var name in boneNames)
        {
            if (animation.FindBone(name) is { } bone)
            {
                bones.Add(bone);
            }
        }

        return bones;
    }

    /// <summary>Set-up pose and cleared tracks first (when asked), then <paramref name="animName"/> on the track and the state's time scale.</summary>
    public static TrackEntry? PlayAnim(SkeletonAnimation animation, string animName, int trackIndex = 0, bool isLoop = true, float timeScale = 1f, bool clearTracks = true, bool setToSetupPose = true) =>
        Play(animation, animName, trackIndex, isLoop, timeScale, clearTracks, setToSetupPose);

    /// <summary>The same for the UI skeleton.</summary>
    public static TrackEntry? PlayAnimByGraphic(SkeletonView animation, string animName, int trackIndex = 0, bool isLoop = true, float timeScale = 1f, bool clearTracks = true, bool setToSetupPose = true) =>
        Play(animation, animName, trackIndex, isLoop, timeScale, clearTracks, setToSetupPose);

    private static TrackEntry? Play(SkeletonBehaviour animation, string animName, int trackIndex, bool isLoop, float timeScale, bool clearTracks, bool setToSetupPose)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (setToSetupPose)
        {
            animation.SetToSetupPose();
        }

        if (clearTracks)
        {
            animation.ClearTracks();
        }

        var entry = animation.SetAnimation(trackIndex, animName, isLoop);
        if (animation.AnimationState is { } state)
        {
            state.TimeScale = timeScale;
        }

        return entry;
    }
}
