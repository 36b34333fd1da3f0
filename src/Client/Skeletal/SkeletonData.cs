using Engine;
using Engine.Rendering;

namespace Client.Skeletal;

/// <summary>A bone of the setup pose: its parent's name (empty for the root) and its transform in the parent's space.</summary>
[Serializable]
public sealed class BoneData
{
    public string Name = "";
    public string Parent = "";
    public float X;
    public float Y;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public float ScaleX = 1f;
    public float ScaleY = 1f;
}

/// <summary>A slot in draw order: the bone it hangs on, its colour and the attachment it shows in the setup pose.</summary>
[Serializable]
public sealed class SlotData
{
    public string Name = "";
    public string Bone = "";
    public Color Color = Color.White;
    public string Attachment = "";
}

/// <summary>A textured rectangle on a slot: its size, offset and rotation in the bone's space, and its atlas region.</summary>
[Serializable]
public sealed class RegionAttachmentData
{
    public string Slot = "";
    public string Name = "";
    public string Region = "";
    public float Width = 1f;
    public float Height = 1f;
    public float X;
    public float Y;
    public float Rotation;
}

/// <summary>Keys of one bone: rotation offsets [time, degrees], translation offsets [time, x, y] and scale factors [time, x, y], from the setup pose.</summary>
[Serializable]
public sealed class BoneTimelineData
{
    public string Bone = "";
    public List<float[]> Rotate = [];
    public List<float[]> Translate = [];
    public List<float[]> Scale = [];
}

[Serializable]
public sealed class AttachmentKey
{
    public float Time;
    /// <summary>The attachment shown from this key on; empty for none.</summary>
    public string Name = "";
}

/// <summary>Keys of one slot: the attachment shown (held until the next key) and colours [time, r, g, b, a].</summary>
[Serializable]
public sealed class SlotTimelineData
{
    public string Slot = "";
    public List<AttachmentKey> Attachment = [];
    public List<float[]> Color = [];
}

[Serializable]
public sealed class SkeletonEventData
{
    public float Time;
    public string Name = "";
}

[Serializable]
public sealed class SkeletonAnimationData
{
    public string Name = "";
    public float Duration;
    public List<BoneTimelineData> Bones = [];
    public List<SlotTimelineData> Slots = [];
    public List<SkeletonEventData> Events = [];
}

/// <summary>
/// A skeleton's data, our own JSON data asset: bones, slots in draw order, region attachments, animations with
/// linear keys and named events, and the atlas assets (resource paths) whose regions the attachments name.
/// </summary>
public sealed class SkeletonDataAsset : DataAsset
{
    public List<string> Atlases = [];
    public List<BoneData> Bones = [];
    public List<SlotData> Slots = [];
    public List<RegionAttachmentData> Attachments = [];
    public List<SkeletonAnimationData> Animations = [];
    /// <summary>The animation played by default; the first one when empty.</summary>
    public string DefaultAnimation = "";

    private AtlasAsset[]? atlasAssets;

    /// <summary>Atlas assets set in code; they take the place of <see cref="Atlases"/>.</summary>
    public AtlasAsset[] AtlasAssets
    {
        get
        {
            if (atlasAssets is not null) return atlasAssets;
            var found = new List<AtlasAsset>();
            foreach (var path in Atlases)
            {
                var atlas = Resources.Load<AtlasAsset>(path);
                if (atlas is null) Debug.LogError($"Skeleton {Name}: no atlas {path}.");
                else found.Add(atlas);
            }
            return atlasAssets = [.. found];
        }
        set => atlasAssets = value ?? [];
    }

    /// <summary>
    /// The shortest positive animation duration, in seconds: a looping animation shorter than this would cycle
    /// thousands of times per frame. A duration of 0 is a pose and never cycles.
    /// </summary>
    public const float MinDuration = 1e-3f;

    /// <summary>Refuses data the skeleton and its animations cannot play: nulls, unnamed bones, empty or non-finite keys, bad durations.</summary>
    protected override void Validate()
    {
        base.Validate();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bone in Bones)
        {
            if (bone.Name.Length == 0) throw Bad("a bone has no name");
            if (!names.Add(bone.Name)) throw Bad($"the bone {bone.Name} is named twice");
            if (!float.IsFinite(bone.X) || !float.IsFinite(bone.Y) || !float.IsFinite(bone.Rotation) || !float.IsFinite(bone.ScaleX) || !float.IsFinite(bone.ScaleY))
                throw Bad($"the bone {bone.Name} has a number that is not finite");
        }
        foreach (var animation in Animations)
        {
            float d = animation.Duration;
            if (!float.IsFinite(d) || d < 0f || (d > 0f && d < MinDuration))
                throw Bad($"the animation {animation.Name} lasts {d} s; a duration is 0 or from {MinDuration} s on");
            foreach (var timeline in animation.Bones)
            {
                Keys(timeline.Rotate, animation.Name, timeline.Bone, "Rotate");
                Keys(timeline.Translate, animation.Name, timeline.Bone, "Translate");
                Keys(timeline.Scale, animation.Name, timeline.Bone, "Scale");
            }
            foreach (var timeline in animation.Slots)
            {
                Keys(timeline.Color, animation.Name, timeline.Slot, "Color");
                if (timeline.Attachment.Any(k => !float.IsFinite(k.Time)))
                    throw Bad($"the animation {animation.Name} has an attachment key of {timeline.Slot} at a time that is not finite");
            }
            if (animation.Events.Any(e => !float.IsFinite(e.Time)))
                throw Bad($"the animation {animation.Name} has an event at a time that is not finite");
        }
    }

    private void Keys(List<float[]> keys, string animation, string owner, string kind)
    {
        foreach (var key in keys)
            if (key.Length == 0 || key.Any(v => !float.IsFinite(v)))
                throw Bad($"the animation {animation} has a {kind} key of {owner} that is empty or not finite");
    }

    private InvalidDataException Bad(string what) => new($"Skeleton {Name}: {what}");

    public SkeletonAnimationData? FindAnimation(string name) => Animations.Find(a => a.Name == name);

    public string DefaultAnimationName => DefaultAnimation.Length > 0 ? DefaultAnimation : Animations.Count > 0 ? Animations[0].Name : "";

    /// <summary>The region of a name in the atlases, with the material of its page.</summary>
    public (AtlasRegion Region, Material Material)? FindRegion(string name)
    {
        foreach (var atlas in AtlasAssets)
            if (atlas.Find(name) is { } found) return found;
        return null;
    }
}

[Serializable]
public sealed class AtlasPage
{
    /// <summary>The page picture, a path under the content folder; none draws white.</summary>
    public string Texture = "";
    public string Shader = ShaderCatalog.UiDefault;
    public int Width = 1;
    public int Height = 1;
}

/// <summary>A rectangle of a page in pixels, from the page's top left.</summary>
[Serializable]
public sealed class AtlasRegion
{
    public string Name = "";
    public int Page;
    public int X;
    public int Y;
    public int Width;
    public int Height;
}

/// <summary>An atlas, our own JSON data asset: page textures, one material per page (shader by name) and named regions.</summary>
public sealed class AtlasAsset : DataAsset
{
    public List<AtlasPage> Pages = [];
    public List<AtlasRegion> Regions = [];

    private Material[]? materials;

    /// <summary>One material per page, made on first use.</summary>
    public Material[] Materials => materials ??= [.. Pages.Select(MakeMaterial)];

    public (AtlasRegion Region, Material Material)? Find(string name)
    {
        foreach (var r in Regions)
            if (r.Name == name && (uint)r.Page < (uint)Pages.Count) return (r, Materials[r.Page]);
        return null;
    }

    /// <summary>Refuses nulls in the pages and regions, and pages without a size.</summary>
    protected override void Validate()
    {
        base.Validate();
        foreach (var page in Pages)
            if (page.Width < 1 || page.Height < 1)
                throw new InvalidDataException($"Atlas {Name}: a page of {page.Width} × {page.Height} pixels has no size");
    }

    private Material MakeMaterial(AtlasPage page, int index)
    {
        var shader = Shader.Find(page.Shader) ?? Shader.Find(ShaderCatalog.UiDefault)!;
        var material = new Material(shader) { Name = $"{Name} page {index}" };
        if (page.Texture.Length == 0) return material;
        // The page picture is a regular file inside the content folder; a path or link that leaves it is not read.
        string? path = page.Texture.Contains('\0') ? null : ContainedPath.Resolve(Application.ContentPath, page.Texture);
        if (path is null)
        {
            Debug.LogWarning($"Atlas {Name}: the page picture {page.Texture} lies outside the content folder; the page draws white.");
            return material;
        }
        var texture = new Texture2D(2, 2) { Name = page.Texture };
        bool loaded;
        try
        {
            loaded = File.Exists(path) && texture.LoadImage(Resources.ReadContentFile(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Atlas {Name}: {e.Message}");
            loaded = false;
        }
        if (loaded)
            material.MainTexture = texture;
        else
        {
            EngineObject.Destroy(texture);
            Debug.LogWarning($"Atlas {Name}: the page picture {path} could not be read.");
        }
        return material;
    }
}
