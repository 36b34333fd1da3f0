using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Game.SB;

/// <summary>
/// The fight's picture in the UI view: the scene's render camera draws into a texture of the screen's size, which
/// this widget shows over the whole screen under the hit-point bars.
/// </summary>
public sealed class CockfightImage : Behaviour
{
    [NonSerialized] public RenderTexture? texture;
    [NonSerialized] public Camera? source;

    protected override void Start() => Attach();

    /// <summary>Points the scene's render camera at a new texture and shows it here.</summary>
    public void Attach()
    {
        if (SaBongControl.Instance?.renderCamera is not { IsAlive: true } camera || GetComponent<UITexture>() is not { } widget) return;
        int width = Math.Max(1, Screen.Width), height = Math.Max(1, Screen.Height);
        Release();
        texture = new RenderTexture(width, height, 24);
        source = camera;
        camera.TargetTexture = texture;
        widget.mainTexture = texture;
        int tall = Transform.Root.GetComponent<UIRoot>() is { } root ? root.activeHeight : height;
        widget.height = tall;
        widget.width = (int)MathF.Round(tall * (width / (float)height));
    }

    private void Release()
    {
        if (source is { IsAlive: true } camera && ReferenceEquals(camera.TargetTexture, texture)) camera.TargetTexture = null;
        if (texture is { IsAlive: true } old) Destroy(old);
        texture = null;
        source = null;
    }

    protected override void OnDestroy() => Release();
}
