using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// The top of a UI hierarchy: decides how many virtual pixels the screen is tall, scales its transform so that one
/// virtual pixel is one world unit under a camera of orthographic size 1, and tells panels how large a screen pixel
/// is in virtual pixels.
/// </summary>
[ScriptClass]
public sealed class UIRoot : Behaviour
{
    [ScriptClass("UIRoot.Scaling")]
    public enum Scaling
    {
        Flexible = 0,
        Constrained = 1,
        ConstrainedOnMobiles = 2,
    }

    [ScriptClass("UIRoot.Constraint")]
    public enum Constraint
    {
        Fit = 0,
        Fill = 1,
        FitWidth = 2,
        FitHeight = 3,
    }

    /// <summary>Sent to the whole hierarchy when the root scale changed, so that anchors are recomputed.</summary>
    public const string UpdateAnchorsMessage = "UpdateAnchors";

    /// <summary>Every enabled root, in the order they were enabled.</summary>
    [ScriptMember(Sequence = true)]
    public static List<UIRoot> list => TarnState.Current.roots;

    [ScriptMember]
    public Scaling scalingStyle = Scaling.Flexible;
    [ScriptMember]
    public int manualWidth = 1280;
    [ScriptMember]
    public int manualHeight = 720;
    [ScriptMember]
    public int minimumHeight = 320;
    [ScriptMember]
    public int maximumHeight = 1536;
    [ScriptMember]
    public bool fitWidth;
    [ScriptMember]
    public bool fitHeight = true;
    [ScriptMember]
    public bool adjustByDPI;
    [ScriptMember]
    public bool shrinkPortraitUI;

    private Transform? mCachedTransform;

    [ScriptMember]
    public Constraint constraint => (fitWidth, fitHeight) switch
    {
        (true, true) => Constraint.Fit,
        (true, false) => Constraint.FitWidth,
        (false, true) => Constraint.FitHeight,
        _ => Constraint.Fill,
    };

    /// <summary>The style in force: constrained-on-mobiles counts as constrained, the app being a phone app.</summary>
    [ScriptMember]
    public Scaling activeScaling => scalingStyle == Scaling.ConstrainedOnMobiles ? Scaling.Constrained : scalingStyle;

    /// <summary>How many virtual pixels the screen is tall.</summary>
    [ScriptMember]
    public int activeHeight
    {
        get
        {
            var screen = TarnTools.GetScreenSize();
            float w = screen.X, h = screen.Y, aspect = w / h;
            if (activeScaling == Scaling.Flexible)
            {
                if (h < minimumHeight)
                {
                    h = minimumHeight;
                    w = h * aspect;
                }
                else if (h > maximumHeight)
                {
                    h = maximumHeight;
                    w = h * aspect;
                }
                int height = (int)MathF.Round(shrinkPortraitUI && h > w ? h / aspect : h);
                return adjustByDPI ? TarnMath.ScaleForDpi(height) : height;
            }
            var c = constraint;
            if (c == Constraint.FitHeight) return manualHeight;
            float design = manualWidth / (float)manualHeight;
            int byWidth = (int)MathF.Round(manualWidth / aspect);
            return c switch
            {
                Constraint.FitWidth => byWidth,
                Constraint.Fit => design > aspect ? byWidth : manualHeight,
                _ => design < aspect ? byWidth : manualHeight,
            };
        }
    }

    /// <summary>Virtual pixels per screen pixel for the current screen height.</summary>
    [ScriptMember]
    public float pixelSizeAdjustment
    {
        get
        {
            int h = (int)MathF.Round(TarnTools.GetScreenSize().Y);
            return h == -1 ? 1f : GetPixelSizeAdjustment(h);
        }
    }

    public float GetPixelSizeAdjustment(int height)
    {
        height = Math.Max(2, height);
        if (activeScaling == Scaling.Constrained) return activeHeight / (float)height;
        if (height < minimumHeight) return minimumHeight / (float)height;
        if (height > maximumHeight) return maximumHeight / (float)height;
        return 1f;
    }

    /// <summary>The adjustment of the nearest root on the object or above it; 1 without one.</summary>
    [ScriptMember]
    public static float GetPixelSizeAdjustment(GameObject? go)
    {
        var root = go ? TarnTools.FindInParents<UIRoot>(go!.Transform) : null;
        return root ? root!.pixelSizeAdjustment : 1f;
    }

    /// <summary>Scales the root to 2 / active height; with <paramref name="updateAnchors"/> a change makes the hierarchy re-anchor.</summary>
    public void ApplyRootScale(bool updateAnchors)
    {
        if (mCachedTransform is null) return;
        int height = activeHeight;
        if (height <= 0) return;
        float size = 2f / height;
        var ls = mCachedTransform.LocalScale;
        if (MathF.Abs(ls.X - size) <= float.Epsilon && MathF.Abs(ls.Y - size) <= float.Epsilon && MathF.Abs(ls.Z - size) <= float.Epsilon) return;
        mCachedTransform.LocalScale = new Vector3(size);
        if (updateAnchors) BroadcastMessage(UpdateAnchorsMessage);
    }

    [ScriptMember]
    public static void Broadcast(string funcName)
    {
        foreach (var root in list.ToArray())
            if (root) root.BroadcastMessage(funcName);
    }

    [ScriptMember]
    public static void Broadcast(string funcName, object? param)
    {
        if (param is null)
        {
            Debug.LogError("SendMessage is bugged when you try to pass 'null' in the parameter field. It behaves as if no parameter was specified.");
            return;
        }
        foreach (var root in list.ToArray())
            if (root) root.BroadcastMessage(funcName, param);
    }

    protected override void Awake() => mCachedTransform = Transform;

    protected override void OnEnable() => list.Add(this);

    protected override void OnDisable() => list.Remove(this);

    /// <summary>The warning of a root that finds a legacy orthographic-camera component below it.</summary>
    public const string OrthoCameraWarning =
        "UIRoot does not need a UIOrthoCamera below it: the UIOrthoCamera is disabled and its camera's orthographic size set to 1.";

    protected override void Start()
    {
        if (GetComponentInChildren<UIOrthoCamera>() is { } legacy)
        {
            Debug.LogWarning(OrthoCameraWarning);
            legacy.Enabled = false;
            if (legacy.GetComponent<Camera>() is { } camera) camera.OrthographicSize = 1f;
            return;
        }
        ApplyRootScale(false);
    }

    protected override void Update() => ApplyRootScale(true);
}
