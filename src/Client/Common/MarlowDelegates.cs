using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.Common;

/// <summary>
/// The callback types through which the host calls back into the scripts and between its own
/// components. Most carry an event id first, so that one script function can serve many events.
/// </summary>
public static class MarlowDelegates
{
    [ScriptCallable]
    public delegate void ObjectDelegate(string id, object? args);

    [ScriptCallable]
    public delegate void NullDelegate(string id);

    [ScriptCallable]
    public delegate void StringDelegate(string id, string arg);

    [ScriptCallable]
    public delegate void FloatDelegate(string id, float arg);

    [ScriptCallable]
    public delegate void BoolSceneObjectDelegate(string id, bool arg, GameObject? go);

    [ScriptCallable]
    public delegate void SceneObjectDelegate(string id, GameObject? go);

    [ScriptCallable]
    public delegate void UISceneObject2Handle(string id, GameObject? a, GameObject? b);

    [ScriptCallable]
    public delegate void UIObjectHandle(int id, object? arg);

    [ScriptCallable]
    public delegate void UIObject2Handle(int id, GameObject? go, object? arg);

    [ScriptCallable]
    public delegate void UISceneObjectVector2(int id, GameObject? go, float x, float y);

    [ScriptCallable]
    public delegate void UISceneObjectTwoInt(int id, GameObject? go, int a, int b);

    [ScriptCallable]
    public delegate void UISceneObjectAndVector2(string id, GameObject? go, Vector2 delta);

    /// <summary>The loading progress of the root client object; not bound to scripts.</summary>
    [ScriptCallable]
    public delegate void UpdateProgressDelegate(string info, float progress, bool isDownload, string sizeStr, string speedStr);
}
