using System.Numerics;
using Client.UI.Core;
using Engine;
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
/// The draw calls' render callback as scripts make it, and adding toolkit components to a scene object
/// by class name (scripts have no type arguments); the rest of the toolkit comes from its script attributes.
/// </summary>
public static class UIBindings
{
    /// <summary>The toolkit core's component classes a script can add or look up by name.</summary>
    private static readonly Type[] coreComponents =
    [
        typeof(UIPanel), typeof(UIWidget), typeof(UISprite), typeof(UITexture), typeof(UIRoot),
        typeof(TweenAlpha), typeof(TweenPosition), typeof(TweenRotation), typeof(TweenScale), typeof(Camera),
    ];

    /// <summary>
    /// Installs the toolkit's callback types and the by-name component lookup: the core's classes and
    /// <paramref name="moreComponents"/>, the classes of the layers above that scripts may add by name.
    /// </summary>
    public static ScriptBindings Register(ScriptBindings b, IEnumerable<Type> moreComponents)
    {
        var components = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in coreComponents.Concat(moreComponents))
            components[type.Name] = type;

        // A script function as the draw calls' render callback (no bound member carries that type); its errors
        // propagate to the toolkit code that fired it. The other callback types get theirs from the generated bindings.
        b.Delegate<UIDrawCall.OnRenderCallback>(f => material => f.Call(ScriptErrorMode.Raise, material));

        b.Class<GameObject>(nameof(GameObject))
            .Method<GameObject, string, Component>("AddComponent", (go, name) => go.AddComponent(ComponentType(components, name)))
            .Method<GameObject, string, Component?>("GetComponent", (go, name) => go.GetComponent(ComponentType(components, name)));
        return b;
    }

    private static Type ComponentType(Dictionary<string, Type> components, string name) =>
        components.TryGetValue(name, out var type) ? type : throw new ArgumentException($"'{name}' is not a component class scripts can add");
}
