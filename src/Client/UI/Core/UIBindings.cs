using System.Numerics;
using Engine;
using Client.UI.Core;
using Engine.Rendering;
using Scripting;
using Scripting.Binding;

// The engine's value types and scene classes that the toolkit's members take and return.
[assembly: ScriptImport(typeof(Vector2), "Vector2", "New", "x=X", "y=Y", "magnitude=Length", "Distance", "Dot", "Lerp",
    "__add=op_Addition", "__sub=op_Subtraction", "__mul=op_Multiply", "__div=op_Division")]
[assembly: ScriptImport(typeof(Vector3), "Vector3", "New", "x=X", "y=Y", "z=Z", "magnitude=Length", "Distance", "Dot", "Cross", "Lerp",
    "__add=op_Addition", "__sub=op_Subtraction", "__mul=op_Multiply", "__div=op_Division")]
[assembly: ScriptImport(typeof(Vector4), "Vector4", "New", "x=X", "y=Y", "z=Z", "w=W", "magnitude=Length", "Lerp",
    "__add=op_Addition", "__sub=op_Subtraction", "__mul=op_Multiply", "__div=op_Division")]
[assembly: ScriptImport(typeof(Quaternion), "Quaternion", "New", "x=X", "y=Y", "z=Z", "w=W", "identity=Identity", "Slerp")]
[assembly: ScriptImport(typeof(Color), "Color", "New", "r=R", "g=G", "b=B", "a=A", "Lerp", "white=White", "black=Black", "clear=Clear", "red=Red", "green=Green", "blue=Blue", "gray=Gray",
    "__add=op_Addition", "__sub=op_Subtraction", "__mul=op_Multiply")]
[assembly: ScriptImport(typeof(Rect), "Rect", "New", "x=X", "y=Y", "width=Width", "height=Height", "xMin=XMin", "yMin=YMin", "xMax=XMax", "yMax=YMax",
    "center=Center", "size=Size", "min=Min", "max=Max", "Contains", "Overlaps", "MinMaxRect")]
[assembly: ScriptImport(typeof(Bounds), "Bounds", "New", "center=Center", "size=Size", "extents=Extents:get", "min=Min", "max=Max")]
[assembly: ScriptImport(typeof(Material), "Material", "New", "shader=Shader", "mainTexture=MainTexture", "color=Color", "renderQueue=RenderQueue",
    "HasProperty", "SetFloat", "GetFloat", "SetColor", "GetColor", "SetVector", "GetVector", "SetTexture", "GetTexture")]
[assembly: ScriptImport(typeof(Shader), "Shader", "Find", "name=Name", "renderQueue=RenderQueue")]
[assembly: ScriptImport(typeof(Transform), "Transform", "localPosition=LocalPosition", "position=Position", "localScale=LocalScale",
    "localRotation=LocalRotation", "localEulerAngles=LocalEulerAngles")]
[assembly: ScriptImport(typeof(Matrix4x4), "Matrix4x4", "identity=Identity", "isIdentity=IsIdentity", "translation=Translation")]
[assembly: ScriptImport(typeof(UIDrawCall.Clipping), "UIDrawCall.Clipping")]
[assembly: ScriptImport(typeof(UIDrawCall.ShadowMode), "UIDrawCall.ShadowMode")]
[assembly: ScriptImport(typeof(AnimationOrTween.Direction), "AnimationOrTween.Direction")]

namespace Client.UI.Core;

/// <summary>
/// The toolkit's callback types as scripts make them, and adding toolkit components to a scene object
/// by class name (scripts have no type arguments); the rest of the toolkit comes from its script attributes.
/// </summary>
public static class UIBindings
{
    /// <summary>The component classes a script can add or look up by name.</summary>
    private static readonly Dictionary<string, Type> components = new(StringComparer.Ordinal)
    {
        [nameof(UIPanel)] = typeof(UIPanel),
        [nameof(UIWidget)] = typeof(UIWidget),
        [nameof(UISprite)] = typeof(UISprite),
        [nameof(UITexture)] = typeof(UITexture),
        [nameof(UIRoot)] = typeof(UIRoot),
        [nameof(TweenAlpha)] = typeof(TweenAlpha),
        [nameof(TweenPosition)] = typeof(TweenPosition),
        [nameof(TweenRotation)] = typeof(TweenRotation),
        [nameof(TweenScale)] = typeof(TweenScale),
        [nameof(Text.UIButton)] = typeof(Text.UIButton),
        [nameof(Text.UIButtonColor)] = typeof(Text.UIButtonColor),
        [nameof(Text.UIButtonOffset)] = typeof(Text.UIButtonOffset),
        [nameof(Text.UIToggle)] = typeof(Text.UIToggle),
        [nameof(Text.UIToggledObjects)] = typeof(Text.UIToggledObjects),
        [nameof(Text.UIProgressBar)] = typeof(Text.UIProgressBar),
        [nameof(Text.UISlider)] = typeof(Text.UISlider),
        [nameof(Text.UIScrollBar)] = typeof(Text.UIScrollBar),
        [nameof(Text.UIPopupList)] = typeof(Text.UIPopupList),
        [nameof(Text.UIInput)] = typeof(Text.UIInput),
        [nameof(UILocalize)] = typeof(UILocalize),
        [nameof(LanguageSelection)] = typeof(LanguageSelection),
        [nameof(Camera)] = typeof(Camera),
        [nameof(Text.UICamera)] = typeof(Text.UICamera),
        [nameof(Ext.QorZelBlurEffect1)] = typeof(Ext.QorZelBlurEffect1),
        [nameof(Ext.QorGuideMask)] = typeof(Ext.QorGuideMask),
        // The colour cube game's scene and cubes.
        [nameof(Games.Other.QorColorGameScene)] = typeof(Games.Other.QorColorGameScene),
        [nameof(Games.Other.QorColorGameCube)] = typeof(Games.Other.QorColorGameCube),
        // The slot machine's controller, reels and cells.
        [nameof(Games.Other.QorSlotsController)] = typeof(Games.Other.QorSlotsController),
        [nameof(Games.Other.QorSlotsReel)] = typeof(Games.Other.QorSlotsReel),
        [nameof(Games.Other.QorSlotsCell)] = typeof(Games.Other.QorSlotsCell),
        [nameof(Games.Other.Theme2SlotsReel)] = typeof(Games.Other.Theme2SlotsReel),
        [nameof(Games.Other.QorSlotsSpeed)] = typeof(Games.Other.QorSlotsSpeed),
        [nameof(Games.Other.WheelSpeed)] = typeof(Games.Other.WheelSpeed),
        [nameof(Games.Other.ThreeDCameraController)] = typeof(Games.Other.ThreeDCameraController),
        [nameof(Games.Other.CustomsMahjong)] = typeof(Games.Other.CustomsMahjong),
        [nameof(Games.Other.TestMahjongDice)] = typeof(Games.Other.TestMahjongDice),
    };

    public static ScriptBindings Register(ScriptBindings b)
    {
        // Script functions bound to the callback types; their errors propagate to the toolkit code that fired them.
        b.Delegate<EventDelegate.Callback>(f => () => f.Call(ScriptErrorMode.Raise))
            .Delegate<Action<bool>>(f => done => f.Call(ScriptErrorMode.Raise, done))
            .Delegate<UIDrawCall.OnRenderQueueChanged>(f => queue => f.Call(ScriptErrorMode.Raise, queue))
            .Delegate<UIDrawCall.OnRenderCallback>(f => material => f.Call(ScriptErrorMode.Raise, material))
            .Delegate<UIPanel.OnGeometryUpdated>(f => () => f.Call(ScriptErrorMode.Raise))
            .Delegate<UIPanel.OnClippingMoved>(f => panel => f.Call(ScriptErrorMode.Raise, panel));

        b.Class<GameObject>(nameof(GameObject))
            .Method<GameObject, string, Component>("AddComponent", (go, name) => go.AddComponent(ComponentType(name)))
            .Method<GameObject, string, Component?>("GetComponent", (go, name) => go.GetComponent(ComponentType(name)));
        return b;
    }

    private static Type ComponentType(string name) =>
        components.TryGetValue(name, out var type) ? type : throw new ArgumentException($"'{name}' is not a component class scripts can add");
}
