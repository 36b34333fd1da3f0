using System.Numerics;
using Engine;

namespace Client.Skeletal;

/// <summary>A bone of a live skeleton: its local transform (settable) and, after an update, its transform in skeleton space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    /// <summary>Bone space to skeleton space, as of the last <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
    public Matrix3x2 WorldTransform { get; private set; } = Matrix3x2.Identity;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorldTransform()
    {
        var local = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y);
        WorldTransform = Parent is null ? local : local * Parent.WorldTransform;
    }
}

/// <summary>A slot of a live skeleton: its bone, colour and the attachment it shows.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        this.skeleton = skeleton;
        SetToSetupPose();
    }

    private readonly Skeleton skeleton;

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Color Color { get; set; }

    /// <summary>The attachment shown, by name; empty for none.</summary>
    public string AttachmentName { get; set; } = "";

    public RegionAttachmentData? Attachment => skeleton.FindAttachment(Data.Name, AttachmentName);

    public void SetToSetupPose()
    {
        Color = Data.Color;
        AttachmentName = Data.Attachment;
    }
}

/// <summary>A posed instance of skeleton data: bones, slots in draw order and the skeleton's colour.</summary>
public sealed class Skeleton
{
    private readonly Dictionary<(string Slot, string Name), RegionAttachmentData> attachments = [];

    public Skeleton(SkeletonDataAsset data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var byName = new Dictionary<string, Bone>(StringComparer.Ordinal);
        var bones = new List<Bone>();
        foreach (var b in data.Bones)
        {
            Bone? parent = null;
            if (b.Parent.Length > 0 && !byName.TryGetValue(b.Parent, out parent))
                throw new InvalidDataException($"Skeleton {data.Name}: the bone {b.Name} names the parent {b.Parent}, which does not come before it.");
            var bone = new Bone(b, parent);
            bones.Add(bone);
            byName[b.Name] = bone;
        }
        Bones = bones;
        var slots = new List<Slot>();
        foreach (var s in data.Slots)
        {
            if (!byName.TryGetValue(s.Bone, out var bone))
                throw new InvalidDataException($"Skeleton {data.Name}: the slot {s.Name} names no bone {s.Bone}.");
            slots.Add(new Slot(s, bone, this));
        }
        Slots = slots;
        foreach (var a in data.Attachments) attachments[(a.Slot, a.Name)] = a;
        UpdateWorldTransform();
    }

    public SkeletonDataAsset Data { get; }

    public IReadOnlyList<Bone> Bones { get; }

    /// <summary>The slots in draw order.</summary>
    public IReadOnlyList<Slot> Slots { get; }

    /// <summary>Multiplies every slot's colour; its alpha is the skeleton's alpha.</summary>
    public Color Color { get; set; } = Color.White;

    public float A
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    // Plain loops: the animation looks its bones and slots up every frame.
    public Bone? FindBone(string name)
    {
        for (int i = 0; i < Bones.Count; i++)
            if (Bones[i].Data.Name == name) return Bones[i];
        return null;
    }

    public Slot? FindSlot(string name)
    {
        for (int i = 0; i < Slots.Count; i++)
            if (Slots[i].Data.Name == name) return Slots[i];
        return null;
    }

    internal RegionAttachmentData? FindAttachment(string slot, string name) => name.Length == 0 ? null : attachments.GetValueOrDefault((slot, name));

    public void SetToSetupPose()
    {
        for (int i = 0; i < Bones.Count; i++) Bones[i].SetToSetupPose();
        for (int i = 0; i < Slots.Count; i++) Slots[i].SetToSetupPose();
    }

    public void UpdateWorldTransform()
    {
        for (int i = 0; i < Bones.Count; i++) Bones[i].UpdateWorldTransform();
    }

    /// <summary>Poses the skeleton by an animation at a time, blended over the current pose by <paramref name="alpha"/>.</summary>
    internal void Apply(SkeletonAnimationData animation, float time, float alpha)
    {
        foreach (var t in animation.Bones)
        {
            var bone = FindBone(t.Bone);
            if (bone is null) continue;
            if (t.Rotate.Count > 0)
                bone.Rotation += (bone.Data.Rotation + Sample(t.Rotate, time, 1) - bone.Rotation) * alpha;
            if (t.Translate.Count > 0)
            {
                bone.X += (bone.Data.X + Sample(t.Translate, time, 1) - bone.X) * alpha;
                bone.Y += (bone.Data.Y + Sample(t.Translate, time, 2) - bone.Y) * alpha;
            }
            if (t.Scale.Count > 0)
            {
                bone.ScaleX += (bone.Data.ScaleX * Sample(t.Scale, time, 1) - bone.ScaleX) * alpha;
                bone.ScaleY += (bone.Data.ScaleY * Sample(t.Scale, time, 2) - bone.ScaleY) * alpha;
            }
        }
        foreach (var t in animation.Slots)
        {
            var slot = FindSlot(t.Slot);
            if (slot is null) continue;
            if (t.Attachment.Count > 0 && alpha >= 0.5f)
            {
                var key = t.Attachment[0];
                foreach (var k in t.Attachment)
                    if (k.Time <= time) key = k;
                slot.AttachmentName = key.Name;
            }
            if (t.Color.Count > 0)
            {
                var c = new Color(Sample(t.Color, time, 1), Sample(t.Color, time, 2), Sample(t.Color, time, 3), Sample(t.Color, time, 4));
                slot.Color = Color.LerpUnclamped(slot.Color, c, alpha);
            }
        }
    }

    /// <summary>The value at column <paramref name="column"/> of linear keys [time, values…], held before the first key and after the last.</summary>
    private static float Sample(List<float[]> keys, float time, int column)
    {
        static float At(float[] key, int c) => c < key.Length ? key[c] : 0f;
        if (time <= keys[0][0]) return At(keys[0], column);
        for (int i = 1; i < keys.Count; i++)
        {
            var (a, b) = (keys[i - 1], keys[i]);
            if (time > b[0]) continue;
            float span = b[0] - a[0];
            return span <= 0f ? At(b, column) : At(a, column) + (At(b, column) - At(a, column)) * ((time - a[0]) / span);
        }
        return At(keys[^1], column);
    }
}
