using System.Numerics;
using Engine;

namespace Client.Shell;

/// <summary>
/// The callback types through which the host calls back into the scripts and between its own
/// components. Most carry an event id first, so that one script function can serve many events.
/// </summary>
public static class MarlowDelegates
{
    public delegate void ObjectDelegate(string id, object? args);

    public delegate void NullDelegate(string id);

    public delegate void StringDelegate(string id, string arg);

    public delegate void FloatDelegate(string id, float arg);

    public delegate void BoolSceneObjectDelegate(string id, bool arg, GameObject? go);

    public delegate void SceneObjectDelegate(string id, GameObject? go);

    public delegate void UISceneObject2Handle(string id, GameObject? a, GameObject? b);

    public delegate void UIObjectHandle(int id, object? arg);

    public delegate void UIObject2Handle(int id, GameObject? go, object? arg);

    public delegate void UISceneObjectVector2(int id, GameObject? go, float x, float y);

    public delegate void UISceneObjectTwoInt(int id, GameObject? go, int a, int b);

    public delegate void UISceneObjectAndVector2(string id, GameObject? go, Vector2 delta);

    /// <summary>The loading progress of the root client object; not bound to scripts.</summary>
    public delegate void UpdateProgressDelegate(string info, float progress, bool isDownload, string sizeStr, string speedStr);
}
