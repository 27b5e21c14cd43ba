namespace Engine;

/// <summary>A bone in the setup pose: offsets, rotation (degrees) and scale relative to its parent.</summary>
public sealed class BoneData
{
    public int index { get; internal set; }
    public string name { get; }
    public BoneData? parent { get; }
    public float x, y, rotation, scaleX = 1f, scaleY = 1f;

    internal BoneData(string name, BoneData? parent) { this.name = name; this.parent = parent; }
}

/// <summary>A drawn part attached to a bone: its sprite (by name) and colour in the setup pose.</summary>
public sealed class SlotData
{
    public int index { get; internal set; }
    public string name { get; }
    public BoneData bone { get; }
    public string? sprite;
    public Color color = Color.white;

    internal SlotData(string name, BoneData bone) { this.name = name; this.bone = bone; }
}

/// <summary>Keyed bone property of a skeleton animation. Offsets add to the setup pose, scales multiply it.</summary>
public enum BoneProperty { X, Y, Rotation, ScaleX, ScaleY }

/// <summary>
/// A named skeleton animation: keyed bone transforms, slot alphas and frame strips (a slot's sprite changing at
/// given times). Data only; players share it.
/// </summary>
public sealed class SkeletonClip
{
    internal readonly struct BoneTimeline
    {
        public readonly int bone; public readonly BoneProperty property; public readonly AnimationCurve curve;
        public BoneTimeline(int bone, BoneProperty property, AnimationCurve curve) { this.bone = bone; this.property = property; this.curve = curve; }
    }

    internal readonly struct AlphaTimeline
    {
        public readonly int slot; public readonly AnimationCurve curve;
        public AlphaTimeline(int slot, AnimationCurve curve) { this.slot = slot; this.curve = curve; }
    }

    internal readonly struct FrameTimeline
    {
        public readonly int slot; public readonly float[] times; public readonly string?[] sprites;
        public FrameTimeline(int slot, float[] times, string?[] sprites) { this.slot = slot; this.times = times; this.sprites = sprites; }
    }

    private readonly SkeletonData _owner;
    internal readonly List<BoneTimeline> bones = new();
    internal readonly List<AlphaTimeline> alphas = new();
    internal readonly List<FrameTimeline> frames = new();

    public string name { get; }

    /// <summary>Seconds; one loop of a looping animation.</summary>
    public float duration;

    internal SkeletonClip(SkeletonData owner, string name, float duration)
    {
        _owner = owner;
        this.name = name;
        this.duration = duration;
    }

    public SkeletonClip KeyBone(string boneName, BoneProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var bone = _owner.FindBone(boneName) ?? throw new ArgumentException($"No bone \"{boneName}\" in {_owner.name}");
        bones.Add(new BoneTimeline(bone.index, property, curve));
        return this;
    }

    public SkeletonClip KeyAlpha(string slotName, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var slot = _owner.FindSlot(slotName) ?? throw new ArgumentException($"No slot \"{slotName}\" in {_owner.name}");
        alphas.Add(new AlphaTimeline(slot.index, curve));
        return this;
    }

    /// <summary>Sprite i shows from times[i] on (times ascending, as many as sprites).</summary>
    public SkeletonClip FrameStrip(string slotName, float[] times, string?[] sprites)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(sprites);
        if (times.Length != sprites.Length || times.Length == 0) throw new ArgumentException("A frame strip needs one time per sprite");
        var slot = _owner.FindSlot(slotName) ?? throw new ArgumentException($"No slot \"{slotName}\" in {_owner.name}");
        frames.Add(new FrameTimeline(slot.index, (float[])times.Clone(), (string?[])sprites.Clone()));
        return this;
    }

    /// <summary>A frame strip of evenly spaced sprites, frameDuration seconds each.</summary>
    public SkeletonClip FrameStrip(string slotName, float frameDuration, params string?[] sprites)
    {
        var times = new float[sprites.Length];
        for (int i = 0; i < times.Length; i++) times[i] = i * frameDuration;
        return FrameStrip(slotName, times, sprites);
    }

    /// <summary>Poses the skeleton at time (seconds into the animation) on top of what it holds.</summary>
    internal void Apply(Skeleton skeleton, float time)
    {
        for (int i = 0; i < bones.Count; i++)
        {
            var tl = bones[i];
            var bone = skeleton.bones[tl.bone];
            var setup = bone.data;
            float v = tl.curve.Evaluate(time);
            switch (tl.property)
            {
                case BoneProperty.X: bone.x = setup.x + v; break;
                case BoneProperty.Y: bone.y = setup.y + v; break;
                case BoneProperty.Rotation: bone.rotation = setup.rotation + v; break;
                case BoneProperty.ScaleX: bone.scaleX = setup.scaleX * v; break;
                case BoneProperty.ScaleY: bone.scaleY = setup.scaleY * v; break;
            }
        }
        for (int i = 0; i < alphas.Count; i++)
        {
            var slot = skeleton.slots[alphas[i].slot];
            var c = slot.color;
            c.a = alphas[i].curve.Evaluate(time);
            slot.color = c;
        }
        for (int i = 0; i < frames.Count; i++)
        {
            var tl = frames[i];
            int k = 0;
            while (k + 1 < tl.times.Length && tl.times[k + 1] <= time) k++;
            skeleton.slots[tl.slot].sprite = tl.sprites[k];
        }
    }
}

/// <summary>The setup of a skeleton: bones (parents first), slots in draw order and its animations.</summary>
public sealed partial class SkeletonData
{
    internal readonly List<BoneData> bones = new();
    internal readonly List<SlotData> slots = new();
    internal readonly List<SkeletonClip> animations = new();

    public string name;

    public SkeletonData(string name = "skeleton")
    {
        this.name = name;
        AddBone("root", null);
    }

    public IReadOnlyList<BoneData> Bones => bones;
    public IReadOnlyList<SlotData> Slots => slots;
    public IReadOnlyList<SkeletonClip> Animations => animations;

    /// <summary>Adds a bone under parent (null: under "root"); the first bone "root" exists already.</summary>
    public BoneData AddBone(string boneName, string? parentName, float x = 0f, float y = 0f, float rotation = 0f,
        float scaleX = 1f, float scaleY = 1f)
    {
        if (FindBone(boneName) != null) throw new ArgumentException($"Bone \"{boneName}\" exists in {name}");
        BoneData? parent = null;
        if (bones.Count > 0)
            parent = FindBone(parentName ?? "root") ?? throw new ArgumentException($"No bone \"{parentName}\" in {name}");
        var b = new BoneData(boneName, parent) { index = bones.Count, x = x, y = y, rotation = rotation, scaleX = scaleX, scaleY = scaleY };
        bones.Add(b);
        return b;
    }

    public SlotData AddSlot(string slotName, string boneName, string? sprite = null)
    {
        if (FindSlot(slotName) != null) throw new ArgumentException($"Slot \"{slotName}\" exists in {name}");
        var bone = FindBone(boneName) ?? throw new ArgumentException($"No bone \"{boneName}\" in {name}");
        var s = new SlotData(slotName, bone) { index = slots.Count, sprite = sprite };
        slots.Add(s);
        return s;
    }

    public SkeletonClip AddAnimation(string animationName, float duration)
    {
        if (FindAnimation(animationName) != null) throw new ArgumentException($"Animation \"{animationName}\" exists in {name}");
        var a = new SkeletonClip(this, animationName, duration < 0f ? 0f : duration);
        animations.Add(a);
        return a;
    }

    public BoneData? FindBone(string boneName)
    {
        foreach (var b in bones) if (b.name == boneName) return b;
        return null;
    }

    public SlotData? FindSlot(string slotName)
    {
        foreach (var s in slots) if (s.name == slotName) return s;
        return null;
    }

    public SkeletonClip? FindAnimation(string animationName)
    {
        foreach (var a in animations) if (a.name == animationName) return a;
        return null;
    }
}
