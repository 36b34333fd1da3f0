using Client.Update;
using Engine;

namespace Client.Shell.Dev;

/// <summary>
/// Belongs to the animation editor's scene: when it starts it allows many simultaneous HTTP connections
/// and starts the asynchronous initialisation of the asset-bundle package.
/// </summary>
public sealed class AnimationEditorSceneInit : Behaviour
{
    /// <summary>The limit of simultaneous HTTP connections to one server in the editor's scene.</summary>
    public const int ConnectionLimit = 1000;

    protected override void Start()
    {
        WebRequest.DefaultConnectionLimit = ConnectionLimit;
        QorVersionManager.Instance.Package.InitializeAsync();
    }
}
