/*
 * Keeps the sprite records of an atlas, finds them by name and tells widgets when the atlas
 * changes, for atlases stored as data assets or as components. Both classes are thin shells over
 * an AtlasCore. Reads and plain setters go to the core at the end of the replacement chain, while
 * the replacement itself, RefersTo and MarkAsChanged start at the atlas's own core. Data assets
 * are parsed from JSON by a loader that the type initializer registers. Component atlases convert
 * their older records when a lookup, name listing or sort first reaches their core.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Engine.Rendering;
using Scripting.Binding;

namespace Client.UI.Core;

/// <summary>One image of an atlas: a pixel rectangle (y down from the texture's top), nine-slice borders and the paddings cut away when packing.</summary>
[Serializable]
[ScriptClass]
public sealed class UISpriteData
{
    public const string DefaultName = "Sprite";

    [ScriptMember]
    public string name = DefaultName;

    /// <summary>The percentage at which the sprite's pixels are stored; 0: full size.</summary>
    public int reducedScale;

    [ScriptMember]
    public int x;
    [ScriptMember]
    public int y;
    [ScriptMember]
    public int width;
    [ScriptMember]
    public int height;
    [ScriptMember]
    public int borderLeft;
    [ScriptMember]
    public int borderRight;
    [ScriptMember]
    public int borderTop;
    [ScriptMember]
    public int borderBottom;
    [ScriptMember]
    public int paddingLeft;
    [ScriptMember]
    public int paddingRight;
    [ScriptMember]
    public int paddingTop;
    [ScriptMember]
    public int paddingBottom;

    /// <summary>
    /// Derived from the border fields and therefore kept out of the JSON. ORing the four values
    /// gives 0 only when all are 0, so a negative border counts as one too.
    /// </summary>
    [JsonIgnore]
    [ScriptMember]
    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;

    [JsonIgnore]
    [ScriptMember]
    public bool hasPadding => (paddingLeft | paddingRight | paddingTop | paddingBottom) != 0;

    public void SetRect(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// The order is left, bottom, right, top, which is not the order of the fields; all four are
    /// ints, so a mix-up still compiles. SetBorder takes the same order.
    /// </summary>
    public void SetPadding(int left, int bottom, int right, int top)
    {
        paddingLeft = left;
        paddingBottom = bottom;
        paddingRight = right;
        paddingTop = top;
    }

    public void SetBorder(int left, int bottom, int right, int top)
    {
        borderLeft = left;
        borderBottom = bottom;
        borderRight = right;
        borderTop = top;
    }

    /// <summary>
    /// Overwrites this record in place, so code already holding it sees the new values. A null
    /// source leaves it as it was.
    /// </summary>
    public void CopyFrom(UISpriteData? sd)
    {
        if (sd is null) return;
        name = sd.name;
        reducedScale = sd.reducedScale;
        SetRect(sd.x, sd.y, sd.width, sd.height);
        SetPadding(sd.paddingLeft, sd.paddingBottom, sd.paddingRight, sd.paddingTop);
        CopyBorderFrom(sd);
    }

    public void CopyBorderFrom(UISpriteData sd) => SetBorder(sd.borderLeft, sd.borderBottom, sd.borderRight, sd.borderTop);
}

/// <summary>What every widget that draws a named image asks of its atlas. Nearly every call goes along the replacement chain.</summary>
public interface ISpriteAtlas
{
    Material? GetMaterial();

    void SetMaterial(Material? mat);

    List<UISpriteData> GetSpriteList();

    void SetSpriteList(List<UISpriteData> list);

    Texture? GetTexture();

    float GetPixelSize();

    void SetPixelSize(float value);

    bool IsPremultipliedAlpha();

    /// <summary>
    /// The direct replacement only, not the end of the chain; null without one.
    /// </summary>
    ISpriteAtlas? GetReplacement();

    void SetReplacement(ISpriteAtlas? value);

    UISpriteData? FindSprite(string? name);

    BufferList<string> ListSpriteNames();

    BufferList<string> ListSpriteNamesMatching(string? match);

    /// <summary>
    /// True for the atlas itself as well as for an atlas its replacements reach.
    /// </summary>
    bool RefersTo(ISpriteAtlas? atlas);

    void MarkAsChanged();

    void SortSpritesByName();

    /// <summary>The atlas's own state, where the forwarded calls end.</summary>
    internal AtlasCore Core { get; }
}

/// <summary>
/// The state and behaviour shared by both atlas classes: the material, the sprite records with their name index,
/// the pixel size, the premultiplied state and the replacement. Calls are forwarded to the end of the replacement
/// chain, which is capped at <see cref="MaxChain"/> steps.
/// </summary>
internal sealed class AtlasCore(ISpriteAtlas owner)
{
    /// <summary>Most replacement steps followed; a longer chain ends at the atlas reached.</summary>
    public const int MaxChain = 10;

    public Material? material;
    public List<UISpriteData> sprites = [];
    public float pixelSize = 1f;
    public EngineObject? replacement;
    /// <summary>
    /// Cached answer of IsPremultipliedAlpha: -1 is not worked out yet, 0 is no, 1 is yes.
    /// </summary>
    public int pma = -1;
    /// <summary>
    /// Sprite name to position in sprites, filled by RebuildSpriteIndices. The comparison is
    /// ordinal, so names that differ in case are different sprites.
    /// </summary>
    private readonly Dictionary<string, int> indices = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the error about an overlong chain to one per core, since End runs on almost every
    /// forwarded call.
    /// </summary>
    private bool chainWarned;

    /// <summary>Converts records stored in an older form before lookups (the component atlas's legacy list).</summary>
    public Func<bool>? upgrade;

    /// <summary>
    /// The stored object must be an atlas and also pass the engine object's own truth test;
    /// otherwise this atlas counts as having no replacement and answers for itself.
    /// </summary>
    public ISpriteAtlas? Replacement => replacement is ISpriteAtlas a && replacement ? a : null;

    /// <summary>The atlas at the end of the replacement chain (this one without a replacement).</summary>
    public AtlasCore End
    {
        // Steps from core to core until one has no replacement. With A replaced by B and B by C,
        // two steps are taken and the third look returns C's core.
        get
        {
            var core = this;
            for (int i = 0; i < MaxChain; i++)
            {
                if (core.Replacement is not { } next) return core;
                core = next.Core;
            }
            // A chain of exactly MaxChain steps also leaves the loop, but with its true end in
            // core. Only a core that still has a replacement means the chain was cut.
            if (core.Replacement is not null && !chainWarned)
            {
                chainWarned = true;
                Debug.LogError($"The replacement chain of atlas {Name(owner)} is longer than {MaxChain} steps; it ends at {Name(core.Owner)}.");
            }
            return core;
        }
    }

    public ISpriteAtlas Owner => owner;

    private static string Name(ISpriteAtlas a) => a is EngineObject o ? o.Name : a.GetType().Name;

    public void SetMaterial(Material? mat)
    {
        if (material is null)
        {
            material = mat;
            pma = 0;
            return;
        }
        owner.MarkAsChanged();
        // The new material may have another shader, so the cached answer is forgotten before the
        // second notification, and widgets refreshed by it read the new state.
        pma = -1;
        material = mat;
        owner.MarkAsChanged();
    }

    public Texture? Texture => material?.MainTexture;

    public void SetPixelSize(float value)
    {
        // Clamped before the comparison: setting 0.1 on an atlas already at 0.25 changes nothing
        // and notifies no one.
        value = Math.Max(value, 0.25f);
        if (pixelSize == value) return;
        pixelSize = value;
        owner.MarkAsChanged();
    }

    public bool IsPremultipliedAlpha()
    {
        // The shader's name is searched only while the cache is -1. Without a material or shader
        // the answer is no.
        if (pma == -1)
            pma = material?.Shader is { } s && s.Name.Contains(ShaderCatalog.PremultipliedMarker, StringComparison.Ordinal) ? 1 : 0;
        return pma == 1;
    }

    /// <summary>Sets the replacement; a loop of two is broken, and a replacement whose chain leads back here is refused.</summary>
    public void SetReplacement(ISpriteAtlas? value)
    {
        // An atlas named as its own replacement means no replacement.
        if (ReferenceEquals(value, owner)) value = null;
        if (ReferenceEquals(Replacement, value)) return;
        if (value is not null)
        {
            // If the other atlas is already replaced by this one, its link is cut and the newer
            // request wins.
            if (ReferenceEquals(value.GetReplacement(), owner)) value.SetReplacement(null);
            // Longer loops are refused: if B leads to C and C leads here, taking B would close a
            // ring with no end. This test has to follow the cut above, or a loop of two would be
            // refused instead of broken.
            if (value.RefersTo(owner))
            {
                Debug.LogError($"Atlas {Name(value)} cannot replace {Name(owner)}: its replacements lead back to it.");
                return;
            }
        }
        // Sent while the old replacement is still in place, so the walk reaches the users of the
        // old chain. The call at the end walks the new one.
        if (Replacement is not null) owner.MarkAsChanged();
        replacement = value as EngineObject;
        // With a replacement in place, reads go to the other atlas, so the own material is let go.
        // Clearing the replacement later does not bring it back.
        if (value is not null) material = null;
        owner.MarkAsChanged();
    }

    public bool RefersTo(ISpriteAtlas? atlas)
    {
        if (atlas is null) return false;
        var core = this;
        // Looks at up to 11 atlases, this one and ten steps beyond it, which is as far as End
        // goes. The bound also ends the walk if the chain is a ring.
        for (int i = 0; i <= MaxChain; i++)
        {
            if (ReferenceEquals(core.Owner, atlas)) return true;
            if (core.Replacement is not { } next) return false;
            core = next.Core;
        }
        return false;
    }

    /// <summary>
    /// Records without a name are left out. For a repeated name the last position wins: a, b, a
    /// gives a at 2 and b at 1.
    /// </summary>
    private void RebuildSpriteIndices()
    {
        indices.Clear();
        for (int i = 0; i < sprites.Count; i++)
            if (sprites[i]?.name is { } n) indices[n] = i;
    }

    public UISpriteData? FindSprite(string? name)
    {
        upgrade?.Invoke();
        if (string.IsNullOrEmpty(name) || sprites.Count == 0) return null;
        // GetSpriteList hands out the live list, so records can come and go without the core being
        // told; a differing count reveals it.
        if (indices.Count != sprites.Count) RebuildSpriteIndices();
        if (indices.TryGetValue(name, out int index))
        {
            // Equal counts do not prove that the positions fit. The names a, b, a index as a at 2
            // and b at 1; once the list loses a record both counts are 2, yet position 2 is gone.
            if (index < sprites.Count) return sprites[index];
            RebuildSpriteIndices();
            return indices.TryGetValue(name, out index) ? sprites[index] : null;
        }
        // A name missing from the index may belong to a record renamed since the last rebuild. If
        // the list has it, the index is rebuilt so that the next lookup is direct.
        foreach (var s in sprites)
        {
            if (!string.IsNullOrEmpty(s.name) && s.name == name)
            {
                RebuildSpriteIndices();
                return s;
            }
        }
        return null;
    }

    public BufferList<string> ListSpriteNames()
    {
        upgrade?.Invoke();
        var list = new BufferList<string>();
        foreach (var s in sprites)
            if (!string.IsNullOrEmpty(s?.name)) list.Add(s.name);
        return list;
    }

    /// <summary>
    /// A name equal to the text apart from case is returned alone: with Button and ButtonRed,
    /// "button" gives just Button. Otherwise each keyword must occur somewhere in the name, in any
    /// order, so "red btn" finds Btn_Large_Red. Empty text lists all names.
    /// </summary>
    public BufferList<string> ListSpriteNamesMatching(string? match)
    {
        upgrade?.Invoke();
        if (string.IsNullOrEmpty(match)) return ListSpriteNames();
        var list = new BufferList<string>();
        foreach (var s in sprites)
        {
            if (!string.IsNullOrEmpty(s?.name) && string.Equals(match, s.name, StringComparison.OrdinalIgnoreCase))
            {
                list.Add(s.name);
                return list;
            }
        }
        // Text made only of spaces leaves no keywords, and the test below then accepts every named
        // sprite.
        var keywords = match.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(k => k.ToLowerInvariant()).ToArray();
        foreach (var s in sprites)
        {
            if (string.IsNullOrEmpty(s?.name)) continue;
            var lower = s.name.ToLowerInvariant();
            if (keywords.All(k => lower.Contains(k, StringComparison.Ordinal))) list.Add(s.name);
        }
        return list;
    }

    public void SortSpritesByName()
    {
        upgrade?.Invoke();
        // Sorts the live list in place by the current culture, so the order can differ between
        // machines. The sort is not stable: records with equal names may change places.
        sprites.Sort((a, b) => string.Compare(a.name, b.name, StringComparison.CurrentCulture));
    }

    /// <summary>Makes every sprite widget that uses this atlas (or one related to it) drop its record and redraw.</summary>
    public void NotifyUsers()
    {
        foreach (var sprite in EngineObject.FindObjectsOfType<UISprite>())
        {
            var atlas = sprite.atlas;
            if (!TarnTools.AtlasesRelated(atlas, owner)) continue;
            // Taking the atlas off and putting it back sends the widget through its setter twice
            // and leaves it with the atlas it had.
            sprite.atlas = null;
            sprite.atlas = atlas;
        }
        // Called after the widgets have their atlas back; without a handler nothing happens.
        TarnSeams.atlasChanged?.Invoke(owner);
    }

    /// <summary>Forwards along the chain, then every atlas on it tells its users.</summary>
    public void MarkAsChanged()
    {
        // This atlas is notified first, then each replacement up to ten steps on, so users of A
        // and of B are both told when A is replaced by B.
        var core = this;
        for (int i = 0; i <= MaxChain && core is not null; i++)
        {
            core.NotifyUsers();
            core = core.Replacement?.Core;
        }
    }
}

/// <summary>A sprite atlas kept as a data asset: a texture (through its material) and the records of its sprites.</summary>
[ScriptClass]
public sealed class TarnAtlas : DataAsset, ISpriteAtlas
{
    private readonly AtlasCore core;

    public TarnAtlas() => core = new AtlasCore(this);

    AtlasCore ISpriteAtlas.Core => core;

    public Material? GetMaterial() => core.End.material;

    public void SetMaterial(Material? mat) => core.End.SetMaterial(mat);

    /// <summary>
    /// The live list of the atlas at the end of the chain, not a copy: editing it edits that atlas,
    /// and nobody is notified by it.
    /// </summary>
    public List<UISpriteData> GetSpriteList() => core.End.sprites;

    /// <summary>
    /// The list is taken over as it is, not copied, and widgets are not told; call MarkAsChanged to
    /// have them fetch their records again.
    /// </summary>
    public void SetSpriteList(List<UISpriteData> list) => core.End.sprites = list;

    [ScriptMember]
    public Texture? GetTexture() => core.End.Texture;

    [ScriptMember]
    public float GetPixelSize() => core.End.pixelSize;

    public void SetPixelSize(float value) => core.End.SetPixelSize(value);

    public bool IsPremultipliedAlpha() => core.End.IsPremultipliedAlpha();

    /// <summary>
    /// Must stay the direct replacement, because AtlasCore.SetReplacement compares it with the
    /// owner to spot a loop of two.
    /// </summary>
    public ISpriteAtlas? GetReplacement() => core.Replacement;

    public void SetReplacement(ISpriteAtlas? value) => core.SetReplacement(value);

    [ScriptMember]
    public UISpriteData? FindSprite(string? name) => core.End.FindSprite(name);

    public BufferList<string> ListSpriteNames() => core.End.ListSpriteNames();

    public BufferList<string> ListSpriteNamesMatching(string? match) => core.End.ListSpriteNamesMatching(match);

    public bool RefersTo(ISpriteAtlas? atlas) => core.RefersTo(atlas);

    public void MarkAsChanged() => core.MarkAsChanged();

    public void SortSpritesByName() => core.End.SortSpritesByName();

    // ----- the on-disk form -----

    /// <summary>The file extension of atlas data files; the texture is a PNG file beside it.</summary>
    public const string Extension = ".atlas";

    // The type initializer registers the loader, so a load on any thread finds it in place.
    static TarnAtlas() => Resources.RegisterLoader(Extension, typeof(TarnAtlas), LoadFile);

    /// <summary>Makes sure the atlas files' loader is registered (templates name atlases before any atlas is loaded).</summary>
    internal static void RegisterLoader()
    {
    }

    /// <summary>Loads an atlas from the content folder by resource path (without extension).</summary>
    [ScriptMember]
    public static TarnAtlas? Load(string path) => Resources.Load<TarnAtlas>(path);

    /// <summary>
    /// Full paths of the atlas files being parsed on this thread. It is per thread because two
    /// threads reading the same file are not a loop. LoadFile creates the set, as an initializer on
    /// a thread-static field would run for one thread only.
    /// </summary>
    [ThreadStatic] private static HashSet<string>? sLoading;

    private static EngineObject? LoadFile(string file, string name, Type requested)
    {
        var loading = sLoading ??= [];
        var full = Path.GetFullPath(file);
        // Say a names b as its replacement and b names a. Parsing a loads b, whose request for a
        // arrives here while a is still in the set, so it gets null and b is finished without a
        // replacement.
        if (!loading.Add(full))
        {
            Debug.LogError($"Atlas {name} names itself among its replacements; the replacement is left out.");
            return null;
        }
        try
        {
            return Parse(file, name);
        }
        finally
        {
            // Also runs when Parse throws; otherwise each later load of the file on this thread
            // would be taken for a loop.
            loading.Remove(full);
        }
    }

    /// <summary>
    /// The atlas file and the sprite records keep their data in fields, which the serializer skips
    /// unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions jsonOptions = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>What an atlas file holds.</summary>
    private sealed class AtlasFile
    {
        /// <summary>
        /// The initial values stand for members the file leaves out. An explicit null overwrites
        /// them, which is why Parse tests the sprites and the shader for null.
        /// </summary>
        public string? texture = null;
        public string shader = ShaderCatalog.UiDefault;
        public float pixelSize = 1f;
        public string? replacement = null;
        public List<UISpriteData> sprites = [];
    }

    /// <summary>
    /// Bad content ends in an InvalidDataException, so a half-filled atlas is not returned. A file
    /// without a texture gives an atlas without a material.
    /// </summary>
    private static TarnAtlas Parse(string file, string name)
    {
        var data = JsonSerializer.Deserialize<AtlasFile>(Resources.ReadContentFile(file), jsonOptions) ?? throw new InvalidDataException("the atlas file holds null");
        if (data.sprites is null || data.sprites.Any(s => s is null)) throw new InvalidDataException("the sprite list or a sprite record is null");
        if (data.shader is null) throw new InvalidDataException("the shader is null");
        foreach (var sprite in data.sprites)
            if (StoredMembers.FindNull(sprite) is { } member) throw new InvalidDataException($"the sprite {sprite.name} has no {member}");
        var atlas = new TarnAtlas { Name = name };
        atlas.core.sprites = data.sprites;
        // Written straight to the core, since no widget uses the new atlas yet; the lower limit of
        // SetPixelSize therefore has to be applied here as well.
        atlas.core.pixelSize = Math.Max(0.25f, data.pixelSize);
        if (data.texture is not null)
        {
            var shader = Shader.Find(data.shader) ?? throw new InvalidDataException($"there is no shader \"{data.shader}\"");
            var dir = Path.GetFullPath(Path.GetDirectoryName(file)!);
            // Links are followed: a texture that is a link out of the atlas's folder is refused like a "../" path.
            var texturePath = (data.texture.Contains('\0') ? null : ContainedPath.Resolve(dir, data.texture))
                ?? throw new InvalidDataException($"the texture \"{data.texture}\" lies outside the atlas's folder");
            var texture = new Texture2D(2, 2) { Name = name };
            if (!texture.LoadImage(Resources.ReadContentFile(texturePath))) throw new InvalidDataException($"the texture \"{data.texture}\" is not an image");
            atlas.core.material = new Material(shader) { Name = name, MainTexture = texture };
            atlas.core.pma = -1;
        }
        // Done last because SetReplacement drops the atlas's own material; a material assigned
        // after it would stay. If the replacement cannot be loaded, the atlas keeps its own.
        if (!string.IsNullOrEmpty(data.replacement) && Load(data.replacement) is { } replacement) atlas.core.SetReplacement(replacement);
        return atlas;
    }
}

/// <summary>A sprite atlas kept as a component, with the older list of sprite records that it converts on first use.</summary>
public sealed class UIAtlas : Behaviour, ISpriteAtlas
{
    public enum Coordinates
    {
        Pixels = 0,
        /// <summary>
        /// Fractions of the texture with y up from the bottom; converted to pixels during the
        /// upgrade.
        /// </summary>
        TexCoords = 1,
    }

    /// <summary>A sprite record of the older form: rectangles in pixels or texture coordinates, paddings as fractions.</summary>
    [Serializable]
    public sealed class Sprite
    {
        public string name = UISpriteData.DefaultName;
        public Rect outer = new(0f, 0f, 1f, 1f);
        /// <summary>
        /// The part inside the borders; its gaps to outer become the border widths.
        /// </summary>
        public Rect inner = new(0f, 0f, 1f, 1f);
        public bool rotated;
        public float paddingLeft;
        public float paddingRight;
        public float paddingTop;
        public float paddingBottom;

        public bool hasPadding => paddingLeft != 0f || paddingRight != 0f || paddingTop != 0f || paddingBottom != 0f;
    }

    [NonSerialized] private readonly AtlasCore core;
    public Coordinates mCoordinates = Coordinates.Pixels;
    public List<Sprite> sprites = [];

    public UIAtlas()
    {
        core = new AtlasCore(this);
        // The core calls this before lookups, name listings and sorts, so the conversion also
        // happens when this atlas is reached as the end of another one's chain.
        core.upgrade = UpgradeLegacySprites;
    }

    AtlasCore ISpriteAtlas.Core => core;

    public Material? GetMaterial() => core.End.material;

    public void SetMaterial(Material? mat) => core.End.SetMaterial(mat);

    public List<UISpriteData> GetSpriteList() => core.End.sprites;

    public void SetSpriteList(List<UISpriteData> list) => core.End.sprites = list;

    public Texture? GetTexture() => core.End.Texture;

    public float GetPixelSize() => core.End.pixelSize;

    public void SetPixelSize(float value) => core.End.SetPixelSize(value);

    public bool IsPremultipliedAlpha() => core.End.IsPremultipliedAlpha();

    public ISpriteAtlas? GetReplacement() => core.Replacement;

    public void SetReplacement(ISpriteAtlas? value) => core.SetReplacement(value);

    public UISpriteData? FindSprite(string? name) => core.End.FindSprite(name);

    public BufferList<string> ListSpriteNames() => core.End.ListSpriteNames();

    public BufferList<string> ListSpriteNamesMatching(string? match) => core.End.ListSpriteNamesMatching(match);

    public bool RefersTo(ISpriteAtlas? atlas) => core.RefersTo(atlas);

    public void MarkAsChanged() => core.MarkAsChanged();

    public void SortSpritesByName() => core.End.SortSpritesByName();

    /// <summary>Converts the older records into sprite records once; true when it converted.</summary>
    public bool UpgradeLegacySprites()
    {
        if (core.Replacement is UIAtlas replacement) return replacement.UpgradeLegacySprites();
        // Newer records win over older ones, so conversion only fills an empty list. Without a
        // material the older list stays untouched and a later call can try again.
        if (core.sprites.Count != 0 || sprites.Count == 0 || core.material is null) return false;
        var tex = core.material.MainTexture;
        // The size matters only for texture coordinates; 512 by 512 is assumed when the material
        // has no texture.
        int width = tex?.Width ?? 512, height = tex?.Height ?? 512;
        foreach (var old in sprites)
        {
            var outer = old.outer;
            var inner = old.inner;
            if (mCoordinates == Coordinates.TexCoords)
            {
                outer = TarnMath.ConvertToPixelRect(outer, width, height, true);
                inner = TarnMath.ConvertToPixelRect(inner, width, height, true);
            }
            var sd = new UISpriteData { name = old.name };
            sd.SetRect(Round(outer.XMin), Round(outer.YMin), Round(outer.Width), Round(outer.Height));
            // Older paddings are fractions of the sprite's size, so outer must already be in
            // pixels: 0.1 of a sprite 50 wide gives 5.
            sd.paddingLeft = Round(old.paddingLeft * outer.Width);
            sd.paddingRight = Round(old.paddingRight * outer.Width);
            sd.paddingTop = Round(old.paddingTop * outer.Height);
            sd.paddingBottom = Round(old.paddingBottom * outer.Height);
            // Borders are the gaps between the rectangles: outer 10 to 60 with inner 14 to 52
            // gives 4 on the left and 8 on the right. With y down, YMin is the top.
            sd.borderLeft = Round(inner.XMin - outer.XMin);
            sd.borderRight = Round(outer.XMax - inner.XMax);
            sd.borderTop = Round(inner.YMin - outer.YMin);
            sd.borderBottom = Round(outer.YMax - inner.YMax);
            core.sprites.Add(sd);
        }
        // The emptied list marks the conversion as done: even if the new records are removed
        // later, the older ones do not return.
        sprites.Clear();
        return true;
    }

    private static int Round(float v) => (int)MathF.Round(v);
}
