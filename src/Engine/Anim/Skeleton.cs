namespace Engine;

/// <summary>A posed bone: local values set by animations, world values (in the skeleton's space) computed from them.</summary>
public sealed class Bone
{
    public BoneData data { get; }
    public Bone? parent { get; }
    public float x, y, rotation, scaleX, scaleY;

    /// <summary>World matrix in the skeleton's space: [a b worldX; c d worldY].</summary>
    public float a, b, c, d, worldX, worldY;

    internal Bone(BoneData data, Bone? parent) { this.data = data; this.parent = parent; SetToSetupPose(); }

    public string name => data.name;
    public float worldRotation => MathF.Atan2(c, a) * Mathf.Rad2Deg;
    public float worldScaleX => MathF.Sqrt(a * a + c * c);
    public float worldScaleY => MathF.Sqrt(b * b + d * d);

    public void SetToSetupPose()
    {
        x = data.x; y = data.y; rotation = data.rotation; scaleX = data.scaleX; scaleY = data.scaleY;
    }

    internal void UpdateWorld(float skeletonScaleX, float skeletonScaleY)
    {
        float r = rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * scaleX, lb = -sin * scaleY, lc = sin * scaleX, ld = cos * scaleY;
        if (parent == null)
        {
            a = skeletonScaleX * la; b = skeletonScaleX * lb;
            c = skeletonScaleY * lc; d = skeletonScaleY * ld;
            worldX = x * skeletonScaleX;
            worldY = y * skeletonScaleY;
            return;
        }
        var p = parent;
        a = p.a * la + p.b * lc; b = p.a * lb + p.b * ld;
        c = p.c * la + p.d * lc; d = p.c * lb + p.d * ld;
        worldX = p.a * x + p.b * y + p.worldX;
        worldY = p.c * x + p.d * y + p.worldY;
    }
}

/// <summary>A posed slot: the attachment it shows now (by name, null: nothing) and its colour.</summary>
public sealed class Slot
{
    public SlotData data { get; }
    public Bone bone { get; }

    /// <summary>Name of the attachment shown now (null: nothing).</summary>
    public string? sprite;
    public Color color;

    internal Slot(SlotData data, Bone bone) { this.data = data; this.bone = bone; SetToSetupPose(); }

    public string name => data.name;

    /// <summary>The region attachment shown now; null when nothing shows or the slot defines no attachment of that name.</summary>
    public RegionAttachment? attachment => data.GetAttachment(sprite);

    public void SetToSetupPose() { sprite = data.sprite; color = data.color; }
}

/// <summary>
/// The posed instance of a <see cref="SkeletonData"/>: bones and slots a renderer reads (slots in draw order),
/// flipped or scaled as a whole by <see cref="ScaleX"/> and <see cref="ScaleY"/>.
/// </summary>
public sealed class Skeleton
{
    public SkeletonData data { get; }
    public readonly Bone[] bones;
    public readonly Slot[] slots;
    public float ScaleX = 1f;
    public float ScaleY = 1f;

    public Skeleton(SkeletonData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        bones = new Bone[data.bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.bones[i];
            bones[i] = new Bone(bd, bd.parent != null ? bones[bd.parent.index] : null);
        }
        slots = new Slot[data.slots.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot(data.slots[i], bones[data.slots[i].bone.index]);
        UpdateWorldTransform();
    }

    public Bone? FindBone(string name)
    {
        foreach (var b in bones) if (b.data.name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in slots) if (s.data.name == name) return s;
        return null;
    }

    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }
    public void SetBonesToSetupPose() { foreach (var b in bones) b.SetToSetupPose(); }
    public void SetSlotsToSetupPose() { foreach (var s in slots) s.SetToSetupPose(); }

    public void UpdateWorldTransform()
    {
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorld(ScaleX, ScaleY);
    }
}
