/*
 * Describes a fixed set of engine types to the script binding layer, one fluent chain per type.
 * Each chain pairs a script-visible name with a delegate that forwards to the engine, so nothing
 * on the engine side is read until a delegate runs. Names taken with nameof follow the C#
 * identifier, so renaming that type or method also changes what scripts must write, while names in
 * quotes stay as they are.
 */
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.Shell;

/// <summary>The engine's scene classes as the scripts reach them.</summary>
public static class EngineBindings
{
    public static ScriptBindings Register(ScriptBindings b)
    {
        // The lambda's parameter count decides how the type arguments are read: in <string,
        // GameObject> the last one is the result, but in <GameObject, bool> both are parameters
        // and nothing is returned.
        b.Class<GameObject>(nameof(GameObject))
            .Method("New", () => new GameObject())
            .Method<string, GameObject>("New", name => new GameObject(name))
            .Method<string, GameObject?>(nameof(GameObject.Find), GameObject.Find)
            .Method<GameObject, bool>(nameof(GameObject.SetActive), (go, active) => go.SetActive(active))
            .Method<GameObject?>(nameof(EngineObject.Destroy), go => EngineObject.Destroy(go))
            .Property("name", go => go.Name, (go, name) => go.Name = name)
            .Property("activeSelf", go => go.ActiveSelf)
            .Property("activeInHierarchy", go => go.ActiveInHierarchy)
            .Property("layer", go => go.Layer, (go, layer) => go.Layer = layer)
            .Property("transform", go => go.Transform)
            .Property("instanceId", go => go.InstanceId);

        b.Class<Component>(nameof(Component))
            .Property("gameObject", c => c.GameObject)
            .Property("transform", c => c.Transform)
            .Property("name", c => c.Name);

        // The parent has only a getter here, so scripts reparent through SetParent, where a null
        // parent is accepted by the signature. GetChild passes its index on without a range check.
        b.Class<Transform>(nameof(Transform))
            .Property("parent", t => t.Parent)
            .Property("childCount", t => t.ChildCount)
            .Method<Transform, int, Transform>(nameof(Transform.GetChild), (t, i) => t.GetChild(i))
            .Method<Transform, Transform?, bool>(nameof(Transform.SetParent), (t, parent, stays) => t.SetParent(parent, stays))
            .Method<Transform, string, Transform?>(nameof(Transform.Find), (t, name) => t.Find(name));

        b.Class<Behaviour>(nameof(Behaviour))
            .Property("enabled", c => c.Enabled, (c, enabled) => c.Enabled = enabled)
            .Property("isActiveAndEnabled", c => c.IsActiveAndEnabled);

        b.Class<AudioSource>(nameof(AudioSource))
            .Property("volume", s => s.Volume, (s, volume) => s.Volume = volume)
            .Property("mute", s => s.Mute, (s, mute) => s.Mute = mute)
            .Method<AudioSource>(nameof(AudioSource.Play), s => s.Play())
            .Method<AudioSource>(nameof(AudioSource.Stop), s => s.Stop());

        b.Class<Texture>(nameof(Texture))
            .Property("width", t => t.Width)
            .Property("height", t => t.Height);

        // Apply takes no script argument because the lambda fixes the engine's flag to false.
        b.Class<Texture2D>(nameof(Texture2D))
            .Method("New", (int width, int height) => new Texture2D(width, height))
            .Method<Texture2D, int, int, Color>(nameof(Texture2D.SetPixel), (t, x, y, color) => t.SetPixel(x, y, color))
            .Method<Texture2D>(nameof(Texture2D.Apply), t => t.Apply(false));

        b.Class<Sprite>(nameof(Sprite))
            .Property("texture", s => s.Texture)
            .Property("pivotX", s => s.Pivot.X)
            .Property("pivotY", s => s.Pivot.Y);

        // The main camera is looked up on each call of the getter, not captured at registration.
        b.Class<Camera>(nameof(Camera))
            .StaticProperty("main", () => Camera.Main)
            .Property("cullingMask", c => c.CullingMask, (c, mask) => c.CullingMask = mask)
            .Property("depth", c => c.Depth, (c, depth) => c.Depth = depth)
            .Property("rect", c => c.Rect, (c, rect) => c.Rect = rect)
            .Method<Camera, System.Numerics.Vector3, System.Numerics.Vector3>(nameof(Camera.WorldToScreenPoint), (c, world) => c.WorldToScreenPoint(world));

        // The parts have getters only, so a script changes a camera's rect by building a new Rect
        // and assigning it whole.
        b.Class<Rect>(nameof(Rect))
            .Method("New", (float x, float y, float width, float height) => new Rect(x, y, width, height))
            .Property("x", r => r.X)
            .Property("y", r => r.Y)
            .Property("width", r => r.Width)
            .Property("height", r => r.Height);

        // The blue argument is named bl because a lambda parameter cannot reuse b, the enclosing
        // method's parameter.
        b.Class<Color>(nameof(Color))
            .Method("New", (float r, float g, float bl, float a) => new Color(r, g, bl, a))
            .Property("r", c => c.R)
            .Property("g", c => c.G)
            .Property("b", c => c.B)
            .Property("a", c => c.A);

        // Registered with static properties only, each reading the current value when called.
        b.Static(nameof(Screen))
            .StaticProperty("width", () => Screen.Width)
            .StaticProperty("height", () => Screen.Height)
            .StaticProperty("dpi", () => Screen.Dpi);
        return b;
    }
}
