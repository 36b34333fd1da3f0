using System.Collections;
using Engine;

namespace Client.Voice;

/// <summary>Placed in a first scene: waits <see cref="SplashDuration"/> seconds, then loads the scene <see cref="LoadScene"/>.</summary>
public sealed class SplashScreen : Behaviour
{
    public const string DefaultScene = "Main";
    public const string NoSceneWarning = "The splash screen names no scene to load.";

    /// <summary>Seconds to wait before loading.</summary>
    public float SplashDuration { get; set; } = 3.5f;

    /// <summary>The name of the scene to load.</summary>
    public string? LoadScene { get; set; } = DefaultScene;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        if (string.IsNullOrEmpty(LoadScene))
        {
            Debug.LogWarning(NoSceneWarning, this);
            yield break;
        }
        yield return new WaitForSeconds(SplashDuration);
        SceneManager.LoadScene(LoadScene);
    }
}
