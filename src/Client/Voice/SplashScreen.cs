using System.Collections;
using Engine;

namespace Client.Voice;

/// <summary>
/// Placed in a first scene: waits <see cref="SplashDuration"/> seconds, then loads the scene <see cref="LoadScene"/>.
/// Both are set by the scene that holds the splash; a name that no registered scene has loads nothing and is
/// logged as an error.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    public const string DefaultScene = "Main";
    public const string NoSceneWarning = "The splash screen names no scene to load.";

    /// <summary>Seconds to wait before loading.</summary>
    public float SplashDuration = 3.5f;

    /// <summary>The name of the scene to load.</summary>
    public string? LoadScene = DefaultScene;

    /// <summary>The error logged when the scene to load was never registered.</summary>
    public static string UnknownSceneError(string scene) => $"The splash screen's scene \"{scene}\" is not registered; nothing is loaded.";

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (string.IsNullOrEmpty(LoadScene))
        {
            Debug.LogWarning(NoSceneWarning, this);
            yield break;
        }
        yield return new WaitForSeconds(SplashDuration);
        // Read again after the wait: the scene may have changed the name meanwhile.
        string? scene = LoadScene;
        if (string.IsNullOrEmpty(scene))
        {
            Debug.LogWarning(NoSceneWarning, this);
            yield break;
        }
        if (!SceneManager.IsRegistered(scene))
        {
            Debug.LogError(UnknownSceneError(scene), this);
            yield break;
        }
        SceneManager.LoadScene(scene);
    }
}
