using Engine;

namespace Client.UI.Ext;

/// <summary>Scene helpers of the UI.</summary>
public static class UITools
{
    /// <summary>Makes the object's camera the one that clears the whole screen to black behind every other camera.</summary>
    public static Camera SetupLetterboxCamera(GameObject go)
    {
        var camera = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        camera.CullingMask = 0;
        camera.Depth = -100f;
        camera.Rect = new Rect(0f, 0f, 1f, 1f);
        return camera;
    }
}
