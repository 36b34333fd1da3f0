using System.Numerics;
using Client.Skeletal;
using Engine;

namespace App;

/// <summary>
/// A sample of the animation stand-ins in the window: the content's sample skeleton playing its default animation
/// in a loop on the left, and the sample particle effect spraying sparks upwards on the right, under an
/// orthographic camera that shows 2 units from bottom to top.
/// </summary>
internal static class EffectsSampleScene
{
    public const string SkeletonPath = "Splash/splash-skeleton";
    public const string EffectPath = "Effects/sparkle";

    public static readonly Color Background = new(0.05f, 0.05f, 0.08f);

    /// <summary>Where the skeleton stands (its root bone), and its scale.</summary>
    public static readonly Vector3 SkeletonPlace = new(-0.8f, 0.1f, 0f);
    public const float SkeletonScale = 0.5f;

    /// <summary>Where the effect emits from.</summary>
    public static readonly Vector3 EffectPlace = new(1.0f, -0.7f, 0f);

    public static void Build()
    {
        QuitOnEscape.Add();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;

        var skeletonObject = new GameObject("Skeleton");
        skeletonObject.Transform.Position = SkeletonPlace;
        skeletonObject.Transform.LocalScale = new Vector3(SkeletonScale);
        var skeleton = skeletonObject.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonDataAsset = Resources.Load<SkeletonDataAsset>(SkeletonPath);
        skeleton.Initialize(true);
        if (skeleton.PlayDefault(0, true) is null) Debug.LogError($"The sample skeleton {SkeletonPath} is missing or has no default animation.");

        if (Resources.Load<GameObject>(EffectPath) is not { } effect)
        {
            Debug.LogError($"The sample effect {EffectPath} is missing.");
            return;
        }
        var sparks = EngineObject.Instantiate(effect);
        sparks.Transform.Position = EffectPlace;
    }
}
