namespace Client.Skeletal;

/// <summary>
/// A skeleton renderer with an animation state: in the engine's skeletal step the state advances by the scaled
/// delta (raising its events), poses the skeleton, and the mesh is rebuilt.
/// </summary>
public sealed class SkeletonAnimation : SkeletonRenderer
{
    public AnimationState? AnimationState { get; private set; }

    /// <summary>Plays the skeleton's default animation on a track from its start; null when the skeleton has none.</summary>
    public TrackEntry? PlayDefault(int track, bool loop)
    {
        if (AnimationState is null) return null;
        return AnimationState.SetAnimation(track, AnimationState.Data.DefaultAnimationName, loop);
    }

    public override void Initialize(bool overwrite)
    {
        base.Initialize(overwrite);
        if (Skeleton is null) AnimationState = null;
    }

    private protected override void OnSkeletonBuilt()
    {
        if (AnimationState is null || !ReferenceEquals(AnimationState.Data, SkeletonDataAsset)) AnimationState = new AnimationState(SkeletonDataAsset!);
    }

    private protected override void StepSkeleton(float delta)
    {
        if (AnimationState is not null && Skeleton is not null)
        {
            AnimationState.Update(delta);
            AnimationState.Apply(Skeleton);
        }
        base.StepSkeleton(delta);
    }
}
