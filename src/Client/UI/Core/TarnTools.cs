using System.Numerics;
using Engine;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>
/// The toolkit's static operations: object trees and activation that keep panels intact, layers, depths, collider
/// fitting, interface sounds, cameras by layer, colour conversions, the clipboard, screen and file helpers.
/// Main thread only.
/// </summary>
[ScriptClass]
public static class TarnTools
{
    private const string HierarchySeparator = "/";
    private const string SoundVolumeKey = "Sound";
    private const float SoundRepeatSeconds = 0.1f;
    private const string RootName = "UI Root";
    private const string CameraName = "Camera";

    // ----- object trees and activation -----

    /// <summary>The editor's marking of an object as changed, for its undo list: nothing to do in the app.</summary>
    public static void SetDirty(EngineObject? obj, string? undoName = null)
    {
    }

    [ScriptMember]
    public static GameObject AddChild(GameObject? parent) => AddChild(parent, true, -1);

    [ScriptMember]
    public static GameObject AddChild(GameObject? parent, bool undo) => AddChild(parent, undo, -1);

    [ScriptMember]
    public static GameObject AddChild(GameObject? parent, int layer) => AddChild(parent, true, layer);

    /// <summary>
    /// A new empty object under the parent at its origin; layer -1 takes the parent's, above 31 keeps its own. The
    /// undo flag is the editor's and does nothing in the app.
    /// </summary>
    public static GameObject AddChild(GameObject? parent, bool undo, int layer)
    {
        var go = new GameObject();
        if (parent) Place(go, parent!, layer);
        return go;
    }

    [ScriptMember]
    public static GameObject AddChild(GameObject? parent, GameObject template) => AddChild(parent, template, -1);

    /// <summary>A copy of the template under the parent, named like the template, placed at the parent's origin and activated.</summary>
    public static GameObject AddChild(GameObject? parent, GameObject template, int layer)
    {
        var go = EngineObject.Instantiate(template, parent ? parent!.Transform : null, false);
        go.Name = template.Name;
        if (parent) Place(go, parent!, layer);
        go.SetActive(true);
        return go;
    }

    /// <summary>A copy of the template attached to the transform with its placement reset; name and layer untouched.</summary>
    public static GameObject AddChild(Transform parent, GameObject template)
    {
        var go = EngineObject.Instantiate(template, parent, false);
        ResetPlacement(go.Transform, parent);
        go.SetActive(true);
        return go;
    }

    private static void Place(GameObject go, GameObject parent, int layer)
    {
        ResetPlacement(go.Transform, parent.Transform);
        if (layer == -1) go.Layer = parent.Layer;
        else if (layer is >= 0 and <= 31) go.Layer = layer;
    }

    private static void ResetPlacement(Transform t, Transform parent)
    {
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    [ScriptMember]
    public static GameObject? GetTopmostParent(GameObject? go) => go ? go!.Transform.Root.GameObject : null;

    [ScriptMember]
    public static bool IsDescendant(Transform? parent, Transform? child) => parent && child && child!.IsChildOf(parent!);

    /// <summary>Removes a scene object from view at once (deactivated and detached) and destroys it at the end of the frame.</summary>
    [ScriptMember]
    public static void Destroy(EngineObject? obj)
    {
        if (!obj) return;
        if (obj is GameObject go && Application.IsPlaying)
        {
            go.SetActive(false);
            go.Transform.SetParent(null, true);
        }
        if (Application.IsPlaying) EngineObject.Destroy(obj);
        else EngineObject.DestroyImmediate(obj);
    }

    [ScriptMember]
    public static void DestroyImmediate(EngineObject? obj) => EngineObject.DestroyImmediate(obj);

    [ScriptMember]
    public static void DestroyAllChildren(Transform t)
    {
        foreach (var child in t) Destroy(child.GameObject);
    }

    public static bool GetActive(Behaviour? mb) => mb && mb!.Enabled && mb.GameObject.ActiveInHierarchy;

    public static bool GetActive(GameObject? go) => go && go!.ActiveInHierarchy;

    public static bool IsBehaviourActive(Behaviour? mb) => mb && mb!.Enabled && mb.GameObject.ActiveInHierarchy;

    [ScriptMember]
    public static void SetActive(GameObject? go, bool state) => SetActive(go, state, true);

    /// <summary>
    /// Activates an object (in compatibility mode also its children when none of them is active yet) and attaches
    /// every widget of the tree to its panel; or deactivates it.
    /// </summary>
    [ScriptMember]
    public static void SetActive(GameObject? go, bool state, bool compatibilityMode)
    {
        if (!go) return;
        if (!state)
        {
            go!.SetActive(false);
            return;
        }
        Activate(go!.Transform, compatibilityMode);
        foreach (var w in go.GetComponentsInChildren<UIWidget>()) w.AttachToPanel();
    }

    private static void Activate(Transform t, bool compatibilityMode)
    {
        t.GameObject.SetActive(true);
        if (!compatibilityMode) return;
        foreach (var child in t)
            if (child.GameObject.ActiveSelf) return;
        foreach (var child in t) Activate(child, true);
    }

    public static void SetActiveComponent(Behaviour? mb, bool state)
    {
        if (!mb) return;
        mb!.Enabled = state;
        if (state && mb is UIWidget w) w.AttachToPanel();
    }

    [ScriptMember]
    public static void SetChildrenActive(GameObject go, bool state)
    {
        foreach (var child in go.Transform)
        {
            if (state) SetActive(child.GameObject, true);
            else child.GameObject.SetActive(false);
        }
    }

    public static void SetOwnActive(GameObject go, bool state) => go.SetActive(state);

    [ScriptMember]
    public static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        SetDescendantLayers(go.Transform, layer);
    }

    public static void SetDescendantLayers(Transform t, int layer)
    {
        foreach (var child in t)
        {
            child.GameObject.Layer = layer;
            SetDescendantLayers(child, layer);
        }
    }

    /// <summary>Tells every rect under the object that its parent changed.</summary>
    [ScriptMember]
    public static void MarkParentAsChanged(GameObject go)
    {
        foreach (var rect in go.GetComponentsInChildren<UIRect>()) rect.OnParentChanged();
    }

    [ScriptMember]
    public static void Broadcast(string funcName) => Broadcast(funcName, null);

    /// <summary>Sends a named notification to every active scene object.</summary>
    [ScriptMember]
    public static void Broadcast(string funcName, object? param)
    {
        foreach (var t in EngineObject.FindObjectsOfType<Transform>()) t.GameObject.SendMessage(funcName, param);
    }

    [ScriptMember]
    public static string GetHierarchy(GameObject? go)
    {
        if (!go) return "";
        var names = new List<string>();
        for (var t = go!.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join(HierarchySeparator, names);
    }

    public static string GetShortTypeName(object? obj) => obj?.GetType().Name ?? "Null";

    public static string DescribeCallback(object? target, string method) => GetShortTypeName(target) + "." + method;

    /// <summary>A child object holding a new sprite of the atlas (sliced when the record has a border).</summary>
    [ScriptMember]
    public static UISprite AddSpriteChild(GameObject go, ISpriteAtlas atlas, string spriteName, int depth = int.MinValue)
    {
        var sp = atlas.FindSprite(spriteName);
        var child = AddChild(go);
        child.Name = spriteName;
        var sprite = child.AddComponent<UISprite>();
        if (sp is not null && sp.hasBorder) sprite.type = UIBasicSprite.Type.Sliced;
        sprite.atlas = atlas;
        sprite.spriteName = spriteName;
        sprite.depth = depth == int.MinValue ? CalculateNextDepth(go) : depth;
        return sprite;
    }

    // ----- atlases -----

    /// <summary>Whether two atlases are the same or one reaches the other through its replacements.</summary>
    [ScriptMember]
    public static bool AtlasesRelated(ISpriteAtlas? a, ISpriteAtlas? b)
    {
        if (a is null || b is null) return false;
        return ReferenceEquals(a, b) || a.RefersTo(b) || b.RefersTo(a);
    }

    /// <summary>Whether two fonts are the same or one reaches the other through its replacements.</summary>
    public static bool FontsRelated<TFont>(TFont? a, TFont? b) where TFont : class, IReplaceableFont<TFont>
    {
        if (a is null || b is null) return false;
        return ReferenceEquals(a, b) || a.DependsOn(b) || b.DependsOn(a);
    }

    /// <summary>Moves every active sprite (and, through their seam, fonts and labels) from one atlas to another.</summary>
    public static void Replace(ISpriteAtlas before, ISpriteAtlas? after)
    {
        foreach (var sprite in EngineObject.FindObjectsOfType<UISprite>())
            if (ReferenceEquals(sprite.atlas, before)) sprite.atlas = after;
        TarnSeams.atlasReplaced?.Invoke(before, after);
    }

    // ----- keys -----

    /// <summary>The keys the event camera polls for key notifications, in polling order.</summary>
    public static readonly KeyCode[] keys = BuildKeyList();

    private static KeyCode[] BuildKeyList()
    {
        var codes = new List<KeyCode>(145);
        foreach (var code in new[] { 8, 9, 12, 13, 19, 27 }) codes.Add((KeyCode)code);
        foreach (var (from, to) in new[] { (32, 36), (38, 64), (91, 122), (127, 127), (256, 296), (300, 308), (326, 349) })
            for (int code = from; code <= to; code++) codes.Add((KeyCode)code);
        return [.. codes];
    }

    // ----- depth and panels -----

    /// <summary>The raycast depth of the object's widget, or the smallest among the enabled widgets under it; 0 with none.</summary>
    [ScriptMember]
    public static int CalculateRaycastDepth(GameObject go)
    {
        if (go.GetComponent<UIWidget>() is { } w) return w.GetRaycastDepth();
        var widgets = go.GetComponentsInChildren<UIWidget>();
        if (widgets.Length == 0) return 0;
        int depth = int.MaxValue;
        foreach (var x in widgets)
            if (x.Enabled) depth = Math.Min(depth, x.GetRaycastDepth());
        return depth;
    }

    [ScriptMember]
    public static int CalculateNextDepth(GameObject go) => CalculateNextDepth(go, false);

    /// <summary>One more than the largest widget depth under the object; 0 without widgets.</summary>
    public static int CalculateNextDepth(GameObject go, bool ignoreChildrenWithColliders)
    {
        int depth = -1;
        foreach (var w in go.GetComponentsInChildren<UIWidget>())
        {
            if (ignoreChildrenWithColliders && HasCollider(w.GameObject)) continue;
            depth = Math.Max(depth, w.GetDepth());
        }
        return depth + 1;
    }

    private static bool HasCollider(GameObject go) => go.GetComponent<Collider>() is not null || go.GetComponent<Collider2D>() is not null;

    /// <summary>
    /// Adds to the depths under the object: of every panel under it when it has a panel (1), else of its panel's
    /// widgets under it (2); 0 when there is no panel.
    /// </summary>
    public static int ShiftDepths(GameObject go, int amount)
    {
        if (go.GetComponent<UIPanel>() is not null)
        {
            foreach (var p in go.GetComponentsInChildren<UIPanel>(true)) p.SetDepth(p.GetDepth() + amount);
            return 1;
        }
        var panel = FindInParents<UIPanel>(go.Transform);
        if (panel is null) return 0;
        foreach (var w in go.GetComponentsInChildren<UIWidget>(true))
            if (ReferenceEquals(w.panel, panel)) w.SetDepth(w.GetDepth() + amount);
        return 2;
    }

    [ScriptMember]
    public static void RaiseDepth(GameObject go) => ShiftAndCompact(go, 1000);

    [ScriptMember]
    public static void LowerDepth(GameObject go) => ShiftAndCompact(go, -1000);

    private static void ShiftAndCompact(GameObject go, int amount)
    {
        int shifted = ShiftDepths(go, amount);
        if (shifted == 1) CompactPanelDepths();
        else if (shifted == 2) CompactWidgetDepths(go);
    }

    public static void CompactAllDepths()
    {
        CompactWidgetDepths();
        CompactPanelDepths();
    }

    public static void CompactWidgetDepths() => CompactWidgetDepths(EngineObject.FindObjectsOfType<UIWidget>());

    public static void CompactWidgetDepths(GameObject go) => CompactWidgetDepths(go.GetComponentsInChildren<UIWidget>());

    /// <summary>Renumbers the widgets by depth 0, 1, 2 ..., ties staying ties.</summary>
    public static void CompactWidgetDepths(IList<UIWidget> widgets)
    {
        var sorted = widgets.OrderBy(w => w.GetDepth()).ToArray();
        Compact(sorted, w => w.GetDepth(), (w, d) => w.SetDepth(d));
    }

    public static void CompactPanelDepths()
    {
        var sorted = EngineObject.FindObjectsOfType<UIPanel>().OrderBy(p => p.GetDepth()).ToArray();
        Compact(sorted, p => p.GetDepth(), (p, d) => p.SetDepth(d));
    }

    private static void Compact<T>(T[] sorted, Func<T, int> get, Action<T, int> set)
    {
        int running = 0, previous = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            int d = get(sorted[i]);
            if (i > 0 && d != previous) running++;
            previous = d;
            set(sorted[i], running);
        }
    }

    [ScriptMember]
    public static UIPanel CreateUiRoot(bool advanced3D) => CreateUiRoot(null, advanced3D, -1);

    [ScriptMember]
    public static UIPanel CreateUiRoot(bool advanced3D, int layer) => CreateUiRoot(null, advanced3D, layer);

    /// <summary>
    /// The panel of a UI root on the layer (an existing one, or a new root with its camera and panel), with
    /// <paramref name="trans"/> moved under it. Layer -1 takes <paramref name="trans"/>'s layer.
    /// </summary>
    public static UIPanel CreateUiRoot(Transform? trans, bool advanced3D, int layer)
    {
        if (layer == -1) layer = trans ? trans!.GameObject.Layer : 0;
        UIPanel? panel = null;
        foreach (var r in UIRoot.list)
            if (r.GameObject.Layer == layer && r.GetComponent<UIPanel>() is { } p) { panel = p; break; }

        if (panel is null)
        {
            var root = new GameObject(RootName) { Layer = layer };
            root.AddComponent<UIRoot>();
            var camObject = AddChild(root, layer);
            camObject.Name = CameraName;
            var cam = camObject.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.Depth;
            cam.CullingMask = 1 << layer;
            cam.Depth = UIRoot.list.Count;
            if (advanced3D)
            {
                cam.Orthographic = false;
                cam.NearClipPlane = 0.1f;
                cam.FarClipPlane = 4f;
                camObject.Transform.LocalPosition = new Vector3(0f, 0f, -700f);
            }
            else
            {
                cam.Orthographic = true;
                cam.OrthographicSize = 1f;
                cam.NearClipPlane = -10f;
                cam.FarClipPlane = 10f;
            }
            panel = root.AddComponent<UIPanel>();
        }
        if (trans && !trans!.IsChildOf(panel.Transform))
        {
            var t = trans!;
            var pos = t.LocalPosition;
            var rot = t.LocalRotation;
            var scale = t.LocalScale;
            t.SetParent(panel.Transform, false);
            t.LocalPosition = pos;
            t.LocalRotation = rot;
            t.LocalScale = scale;
        }
        return panel;
    }

    /// <summary>Builds the draw calls of the panels under the object now.</summary>
    public static void BuildDrawCallsNow(GameObject go)
    {
        var panels = go.GetComponentsInChildren<UIPanel>();
        if (panels.Length == 0) return;
        foreach (var p in panels) p.RequestRebuild();
        panels[0].Refresh();
    }

    /// <summary>The camera that draws a layer: an event camera's, else the main camera's, else the first enabled one's.</summary>
    [ScriptMember]
    public static Camera? FindCameraForLayer(int layer)
    {
        int mask = 1 << layer;
        if (TarnSeams.eventCameraForLayer?.Invoke(layer) is { } eventCam && eventCam) return eventCam;
        var main = Camera.Main;
        if (main && (main!.CullingMask & mask) != 0) return main;
        foreach (var cam in Camera.AllCameras)
            if ((cam.CullingMask & mask) != 0) return cam;
        return null;
    }

    // ----- colliders -----

    public static void AddColliderForWidgets(GameObject go) => AddColliderForWidgets(go, false);

    /// <summary>Gives an object without a collider a trigger box fitted to its widgets, 2D or 3D as its event camera tests.</summary>
    public static void AddColliderForWidgets(GameObject go, bool considerInactive)
    {
        if (HasCollider(go)) return;
        var cam = FindCameraForLayer(go.Layer);
        bool threeD = cam is null || TarnSeams.usesRaycast3D is not { } uses3D || uses3D(cam);
        if (threeD)
        {
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            UpdateWidgetCollider(box, considerInactive);
        }
        else
        {
            var box = go.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            UpdateWidgetCollider(box, considerInactive);
        }
    }

    public static void UpdateWidgetCollider(GameObject? go) => UpdateWidgetCollider(go, false);

    /// <summary>Fits the object's box collider to its widget, or to the bounds of the widgets under it.</summary>
    public static void UpdateWidgetCollider(GameObject? go, bool considerInactive)
    {
        if (!go) return;
        if (go!.GetComponent<BoxCollider>() is { } box) UpdateWidgetCollider(box, considerInactive);
        else if (go.GetComponent<BoxCollider2D>() is { } box2D) UpdateWidgetCollider(box2D, considerInactive);
    }

    private static void UpdateWidgetCollider(BoxCollider box, bool considerInactive)
    {
        if (box.GetComponent<UIWidget>() is { } w)
        {
            UpdateWidgetCollider(w, box);
            return;
        }
        var b = TarnMath.CalculateRelativeWidgetBounds(box.Transform, considerInactive);
        box.Center = b.Center;
        box.Size = new Vector3(b.Size.X, b.Size.Y, 0f);
    }

    private static void UpdateWidgetCollider(BoxCollider2D box, bool considerInactive)
    {
        if (box.GetComponent<UIWidget>() is { } w)
        {
            UpdateWidgetCollider(w, box);
            return;
        }
        var b = TarnMath.CalculateRelativeWidgetBounds(box.Transform, considerInactive);
        box.Offset = new Vector2(b.Center.X, b.Center.Y);
        box.Size = new Vector2(b.Size.X, b.Size.Y);
    }

    public static void UpdateWidgetCollider(UIWidget w, BoxCollider box)
    {
        var (center, size) = ColliderRect(w);
        var c = new Vector3(center, 0f);
        var s = new Vector3(size, 0f);
        if (box.Center != c) box.Center = c;
        if (box.Size != s) box.Size = s;
    }

    public static void UpdateWidgetCollider(UIWidget w, BoxCollider2D box)
    {
        var (center, size) = ColliderRect(w);
        if (box.Offset != center) box.Offset = center;
        if (box.Size != size) box.Size = size;
    }

    private static (Vector2 Center, Vector2 Size) ColliderRect(UIWidget w)
    {
        var c = w.GetLocalCorners();
        return (new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f), new Vector2(w.GetWidth(), w.GetHeight()));
    }

    // ----- sound -----

    public static float GetUiSoundVolume()
    {
        var s = TarnState.Current;
        if (!s.soundVolumeLoaded)
        {
            s.soundVolumeLoaded = true;
            s.soundVolume = PlayerPrefs.GetFloat(SoundVolumeKey, 1f);
        }
        return s.soundVolume;
    }

    public static void SetUiSoundVolume(float value)
    {
        if (GetUiSoundVolume() == value) return;
        TarnState.Current.soundVolume = value;
        PlayerPrefs.SetFloat(SoundVolumeKey, value);
    }

    public static bool HasFileAccess => true;

    [ScriptMember]
    public static AudioSource? PlayUiSound(AudioClip? clip) => PlayUiSound(clip, 1f, 1f);

    [ScriptMember]
    public static AudioSource? PlayUiSound(AudioClip? clip, float volume) => PlayUiSound(clip, volume, 1f);

    /// <summary>Plays an interface sound once; the same clip again within 0.1 s, or a volume that rounds to silence, plays nothing.</summary>
    [ScriptMember]
    public static AudioSource? PlayUiSound(AudioClip? clip, float volume, float pitch)
    {
        var s = TarnState.Current;
        float now = Time.UnscaledTime;
        if (ReferenceEquals(s.lastSound, clip) && s.lastSoundTime + SoundRepeatSeconds > now) return null;
        volume *= GetUiSoundVolume();
        if (!clip || volume <= 0.01f) return null;
        s.lastSound = clip;
        s.lastSoundTime = now;

        if (!s.listener || !s.listener!.IsActiveAndEnabled)
        {
            s.listener = EngineObject.FindObjectsOfType<AudioListener>().FirstOrDefault(l => l.IsActiveAndEnabled);
            if (s.listener is null)
            {
                var cam = Camera.Main ?? EngineObject.FindObjectOfType<Camera>();
                if (cam is null) return null;
                s.listener = cam.GameObject.AddComponent<AudioListener>();
            }
        }
        var source = s.listener!.GetComponent<AudioSource>() ?? s.listener.GameObject.AddComponent<AudioSource>();
        source.Priority = 50;
        source.Pitch = pitch;
        source.PlayOneShot(clip!, volume);
        return source;
    }

    // ----- conversions and queries -----

    [ScriptMember]
    public static Color ApplyPremultipliedAlpha(Color c) => c.A == 1f ? c : new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    /// <summary>The colour in linear space when rendering in linear space; the renderer works in gamma space, so unchanged.</summary>
    public static Color ToLinearColor(Color c) => c;

    public static Color ToGammaColor(Color c) => c;

    /// <summary>The text without the toolkit's markup tags; null stays null.</summary>
    public static string? StripMarkup(string? text) => TarnSeams.stripMarkup(text);

    [ScriptMember]
    public static string ColorToHex(Color c) => TarnMath.DecimalToHex24(TarnMath.ColorToInt(c) >> 8);

    /// <summary>The colour written as six (RGB) or eight (RGBA) hexadecimal digits at <paramref name="offset"/>.</summary>
    [ScriptMember]
    public static Color HexToColor(string text, int offset = 0)
    {
        int digits = text.Length - offset >= 8 ? 8 : 6;
        if (text.Length - offset < 6) return Color.White;
        uint value = 0;
        for (int i = 0; i < digits; i++) value = (value << 4) | (uint)TarnMath.HexToDecimal(text[offset + i]);
        if (digits == 6) value = (value << 8) | 0xFF;
        return TarnMath.ColorFromHexValue(value);
    }

    public static string KeyCodeToText(KeyCode key) => key switch
    {
        KeyCode.None => "",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.Backspace => "BS",
        _ => key.ToString(),
    };

    public static KeyCode TextToKeyCode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return KeyCode.None;
        if (text.Length == 1 && char.IsAsciiDigit(text[0])) return KeyCode.Alpha0 + (text[0] - '0');
        if (text.Length == 1 && char.IsAsciiLetter(text[0])) return KeyCode.A + (char.ToUpperInvariant(text[0]) - 'A');
        return text switch
        {
            "Esc" => KeyCode.Escape,
            "Enter" => KeyCode.Return,
            "BS" => KeyCode.Backspace,
            _ => Enum.TryParse<KeyCode>(text, out var k) ? k : KeyCode.None,
        };
    }

    [ScriptMember]
    public static Vector2 GetScreenSize() => new(Screen.Width, Screen.Height);

    public static string GetClipboard() => EngineContext.Current.Clipboard.GetText();

    public static void SetClipboard(string text) => EngineContext.Current.Clipboard.SetText(text);

    /// <summary>
    /// Writes a file in the persistent data folder (no bytes: deletes it). False for a name that leads out of that
    /// folder, and on failure.
    /// </summary>
    public static bool Save(string fileName, byte[]? bytes)
    {
        if (!HasFileAccess || DataFilePath(fileName) is not { } path) return false;
        try
        {
            if (bytes is null || bytes.Length == 0)
            {
                if (File.Exists(path)) File.Delete(path);
                return true;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not save {fileName}: {e.Message}");
            return false;
        }
    }

    public static byte[]? LoadFile(string fileName)
    {
        if (!HasFileAccess || DataFilePath(fileName) is not { } path || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not load {fileName}: {e.Message}");
            return null;
        }
    }

    /// <summary>The full path of a data file, or null when the name leads out of the persistent data folder.</summary>
    private static string? DataFilePath(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (ContainedPath.Resolve(Application.PersistentDataPath, fileName) is { } path) return path;
        Debug.LogWarning($"Refused the file name {fileName}: it leads out of the data folder.");
        return null;
    }

    public static Vector3[] GetCameraSides(Camera cam) => GetCameraSides(cam, TarnMath.BlendFloat(cam.NearClipPlane, cam.FarClipPlane, 0.5f), null);

    public static Vector3[] GetCameraSides(Camera cam, float depth) => GetCameraSides(cam, depth, null);

    public static Vector3[] GetCameraSides(Camera cam, Transform? relativeTo) =>
        GetCameraSides(cam, TarnMath.BlendFloat(cam.NearClipPlane, cam.FarClipPlane, 0.5f), relativeTo);

    /// <summary>The left, top, right and bottom midpoints of the camera's view at a depth, in a shared scratch array.</summary>
    public static Vector3[] GetCameraSides(Camera cam, float depth, Transform? relativeTo) =>
        ViewPoints(cam, depth, relativeTo, [(0f, 0.5f), (0.5f, 1f), (1f, 0.5f), (0.5f, 0f)]);

    public static Vector3[] GetCameraCorners(Camera cam) => GetCameraCorners(cam, TarnMath.BlendFloat(cam.NearClipPlane, cam.FarClipPlane, 0.5f), null);

    public static Vector3[] GetCameraCorners(Camera cam, float depth) => GetCameraCorners(cam, depth, null);

    public static Vector3[] GetCameraCorners(Camera cam, Transform? relativeTo) =>
        GetCameraCorners(cam, TarnMath.BlendFloat(cam.NearClipPlane, cam.FarClipPlane, 0.5f), relativeTo);

    /// <summary>The bottom-left, top-left, top-right and bottom-right corners of the camera's view at a depth.</summary>
    public static Vector3[] GetCameraCorners(Camera cam, float depth, Transform? relativeTo) =>
        ViewPoints(cam, depth, relativeTo, [(0f, 0f), (0f, 1f), (1f, 1f), (1f, 0f)]);

    [ThreadStatic] private static Vector3[]? sViewPoints;

    private static Vector3[] ViewPoints(Camera cam, float depth, Transform? relativeTo, ReadOnlySpan<(float X, float Y)> places)
    {
        var points = sViewPoints ??= new Vector3[4];
        var r = cam.Rect;
        for (int i = 0; i < 4; i++)
        {
            var p = cam.ViewportToWorldPoint(new Vector3(r.X + places[i].X * r.Width, r.Y + places[i].Y * r.Height, depth));
            points[i] = relativeTo ? relativeTo!.InverseTransformPoint(p) : p;
        }
        return points;
    }

    /// <summary>Has the widget on the transform make itself pixel-perfect, or rounds the placement of the transform and its children.</summary>
    [ScriptMember]
    public static void MakePixelPerfect(Transform t)
    {
        if (t.GetComponent<UIWidget>() is { } w)
        {
            w.MakePixelPerfect();
            return;
        }
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        var s = t.LocalScale;
        t.LocalScale = new Vector3(MathF.Round(s.X), MathF.Round(s.Y), MathF.Round(s.Z));
        foreach (var child in t) MakePixelPerfect(child);
    }

    /// <summary>Moves the transform so that the bounds of its widgets, as the camera sees them, stay inside the screen.</summary>
    public static void KeepOnScreen(Camera cam, Transform t)
    {
        var b = TarnMath.CalculateAbsoluteWidgetBounds(t);
        var min = cam.WorldToScreenPoint(b.Min);
        var max = cam.WorldToScreenPoint(b.Max);
        var offset = TarnMath.ConstrainOffset(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y), Vector2.Zero, GetScreenSize());
        if (offset == Vector2.Zero) return;
        var from = cam.ScreenToWorldPoint(min);
        var to = cam.ScreenToWorldPoint(min + new Vector3(offset, 0f));
        t.Position += to - from;
    }

    /// <summary>The nearest component of type T on the object or its ancestors; null for no object.</summary>
    public static T? FindInParents<T>(GameObject? go) where T : class => go ? go!.GetComponentInParent<T>(true) : null;

    public static T? FindInParents<T>(Transform? t) where T : class => t ? t!.GameObject.GetComponentInParent<T>(true) : null;
}

/// <summary>Time that ignores the game's time scale, so that interface animations run on while the game is paused.</summary>
public static class RealTime
{
    public static float time => Time.UnscaledTime;

    public static float deltaTime => Time.UnscaledDeltaTime;
}
