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

/// <summary>How a slot's picture combines with what lies under it.</summary>
public enum SkeletonBlendMode { Normal = 0, Additive = 1, Multiply = 2, Screen = 3 }

/// <summary>
/// A picture a slot can show: a region of the skeleton's atlas drawn as a quad of <see cref="width"/> by
/// <see cref="height"/> skeleton units, centred on (<see cref="x"/>, <see cref="y"/>) in the bone's space and turned
/// by <see cref="rotation"/> degrees, tinted by <see cref="color"/>.
/// </summary>
public sealed class RegionAttachment
{
    /// <summary>The attachment's name within its slot (what animations switch to).</summary>
    public string name { get; }

    /// <summary>Name of the atlas region it shows.</summary>
    public string path { get; }

    public float x, y, rotation, scaleX = 1f, scaleY = 1f, width, height;
    public Color color = Color.white;

    /// <summary>The atlas region, once the skeleton is bound to its atlas; null before.</summary>
    public Sprite? sprite { get; internal set; }

    internal RegionAttachment(string name, string path) { this.name = name; this.path = path; }

    /// <summary>
    /// The quad's corners in the skeleton's space for the bone's current world transform, in the order
    /// bottom-left, bottom-right, top-right, top-left (of the unturned picture).
    /// </summary>
    public void ComputeWorldVertices(Bone bone, Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        float r = rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float hw = width * 0.5f * scaleX, hh = height * 0.5f * scaleY;
        Corner(bone, -hw, -hh, cos, sin, out corners[0]);
        Corner(bone, hw, -hh, cos, sin, out corners[1]);
        Corner(bone, hw, hh, cos, sin, out corners[2]);
        Corner(bone, -hw, hh, cos, sin, out corners[3]);
    }

    private void Corner(Bone bone, float lx, float ly, float cos, float sin, out Vector2 world)
    {
        float px = x + lx * cos - ly * sin, py = y + lx * sin + ly * cos;
        world = new Vector2(bone.a * px + bone.b * py + bone.worldX, bone.c * px + bone.d * py + bone.worldY);
    }

    public override string ToString() => $"RegionAttachment({name} -> {path})";
}

/// <summary>
/// A drawn part attached to a bone: the attachment it shows in the setup pose (by name, <see cref="sprite"/>),
/// its colour, its blend mode and the attachments it can switch between.
/// </summary>
public sealed class SlotData
{
    private readonly Dictionary<string, RegionAttachment> _attachments = new(StringComparer.Ordinal);

    public int index { get; internal set; }
    public string name { get; }
    public BoneData bone { get; }

    /// <summary>Name of the attachment shown in the setup pose (null: nothing).</summary>
    public string? sprite;
    public Color color = Color.white;
    public SkeletonBlendMode blendMode;

    internal SlotData(string name, BoneData bone) { this.name = name; this.bone = bone; }

    public IReadOnlyCollection<RegionAttachment> Attachments => _attachments.Values;

    /// <summary>Adds a region attachment named <paramref name="attachmentName"/> showing atlas region <paramref name="region"/> (its own name when null).</summary>
    public RegionAttachment AddAttachment(string attachmentName, string? region, float width, float height,
        float x = 0f, float y = 0f, float rotation = 0f, float scaleX = 1f, float scaleY = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(attachmentName);
        if (_attachments.ContainsKey(attachmentName)) throw new ArgumentException($"Slot \"{name}\" has an attachment \"{attachmentName}\" already");
        var a = new RegionAttachment(attachmentName, string.IsNullOrEmpty(region) ? attachmentName : region)
        {
            x = x, y = y, rotation = rotation, scaleX = scaleX, scaleY = scaleY, width = width, height = height,
        };
        _attachments.Add(attachmentName, a);
        return a;
    }

    /// <summary>The attachment of that name, or null (also for a name the slot does not define).</summary>
    public RegionAttachment? GetAttachment(string? attachmentName) =>
        attachmentName != null && _attachments.TryGetValue(attachmentName, out var a) ? a : null;
}

/// <summary>An event an animation can fire, with the values its keys start from.</summary>
public sealed class SkeletonEventData
{
    public string name { get; }
    public int intValue;
    public float floatValue;
    public string stringValue = "";

    internal SkeletonEventData(string name) { this.name = name; }

    public override string ToString() => name;
}

/// <summary>One keyed event of an animation: its time and values. Shared by every player (read only).</summary>
public sealed class SkeletonEvent
{
    public SkeletonEventData data { get; }
    public float time { get; }
    public int intValue { get; }
    public float floatValue { get; }
    public string stringValue { get; }

    internal SkeletonEvent(SkeletonEventData data, float time, int intValue, float floatValue, string stringValue)
    {
        this.data = data; this.time = time; this.intValue = intValue; this.floatValue = floatValue; this.stringValue = stringValue;
    }

    public string name => data.name;

    public override string ToString() => $"{data.name}@{time}";
}

/// <summary>Keyed bone property of a skeleton animation. Offsets add to the setup pose, scales multiply it.</summary>
public enum BoneProperty { X, Y, Rotation, ScaleX, ScaleY }

/// <summary>
/// A named skeleton animation: keyed bone transforms, slot colours, attachment switches (frame strips) and events.
/// Data only; players share it.
/// </summary>
public sealed class SkeletonClip
{
    internal readonly struct BoneTimeline
    {
        public readonly int bone; public readonly BoneProperty property; public readonly AnimationCurve curve;
        public BoneTimeline(int bone, BoneProperty property, AnimationCurve curve) { this.bone = bone; this.property = property; this.curve = curve; }
    }

    /// <summary>Colour channels of a slot; a channel without a curve is left as it is.</summary>
    internal readonly struct ColorTimeline
    {
        public readonly int slot; public readonly AnimationCurve? r, g, b, a;
        public ColorTimeline(int slot, AnimationCurve? r, AnimationCurve? g, AnimationCurve? b, AnimationCurve? a)
        {
            this.slot = slot; this.r = r; this.g = g; this.b = b; this.a = a;
        }
    }

    internal readonly struct FrameTimeline
    {
        public readonly int slot; public readonly float[] times; public readonly string?[] sprites;
        public FrameTimeline(int slot, float[] times, string?[] sprites) { this.slot = slot; this.times = times; this.sprites = sprites; }
    }

    private const int BoneKey = 1, ColorKey = 2;

    private readonly SkeletonData _owner;
    internal readonly List<BoneTimeline> bones = new();
    internal readonly List<ColorTimeline> colors = new();
    internal readonly List<FrameTimeline> frames = new();
    internal readonly List<SkeletonEvent> events = new();

    /// <summary>Every keyed property (bone property or colour channel), for mixing.</summary>
    private readonly HashSet<int> _keyed = new();

    public string name { get; }

    /// <summary>Seconds; one loop of a looping animation.</summary>
    public float duration;

    internal SkeletonClip(SkeletonData owner, string name, float duration)
    {
        _owner = owner;
        this.name = name;
        this.duration = duration;
    }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events => events;

    private static int Key(int kind, int index, int property) => (kind << 28) | (index << 4) | property;

    public SkeletonClip KeyBone(string boneName, BoneProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var bone = _owner.FindBone(boneName) ?? throw new ArgumentException($"No bone \"{boneName}\" in {_owner.name}");
        bones.Add(new BoneTimeline(bone.index, property, curve));
        _keyed.Add(Key(BoneKey, bone.index, (int)property));
        return this;
    }

    public SkeletonClip KeyAlpha(string slotName, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return KeyColor(slotName, null, null, null, curve);
    }

    /// <summary>Keys a slot's colour channels (0 to 1); a null curve leaves its channel alone.</summary>
    public SkeletonClip KeyColor(string slotName, AnimationCurve? r, AnimationCurve? g, AnimationCurve? b, AnimationCurve? a)
    {
        var slot = _owner.FindSlot(slotName) ?? throw new ArgumentException($"No slot \"{slotName}\" in {_owner.name}");
        colors.Add(new ColorTimeline(slot.index, r, g, b, a));
        if (r != null) _keyed.Add(Key(ColorKey, slot.index, 0));
        if (g != null) _keyed.Add(Key(ColorKey, slot.index, 1));
        if (b != null) _keyed.Add(Key(ColorKey, slot.index, 2));
        if (a != null) _keyed.Add(Key(ColorKey, slot.index, 3));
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

    /// <summary>Keys the named event at <paramref name="time"/>; values left null take the event's own.</summary>
    public SkeletonClip KeyEvent(string eventName, float time, int? intValue = null, float? floatValue = null, string? stringValue = null)
    {
        var data = _owner.FindEvent(eventName) ?? throw new ArgumentException($"No event \"{eventName}\" in {_owner.name}");
        var e = new SkeletonEvent(data, time, intValue ?? data.intValue, floatValue ?? data.floatValue, stringValue ?? data.stringValue);
        int at = events.Count;
        while (at > 0 && events[at - 1].time > time) at--;
        events.Insert(at, e);
        return this;
    }

    /// <summary>True when this animation keys the bone property.</summary>
    public bool Keys(int boneIndex, BoneProperty property) => _keyed.Contains(Key(BoneKey, boneIndex, (int)property));

    private bool KeysColor(int slotIndex, int channel) => _keyed.Contains(Key(ColorKey, slotIndex, channel));

    /// <summary>Poses the skeleton at time (seconds into the animation) over what it holds.</summary>
    internal void Apply(Skeleton skeleton, float time) => Apply(skeleton, time, 1f, null);

    /// <summary>
    /// Poses the skeleton at time, each keyed value moved from what the skeleton holds towards the animation's by
    /// <paramref name="alpha"/> (1: the animation's value). While this animation is mixed out into
    /// <paramref name="mixingInto"/>, the properties that one keys too are set in full (the incoming animation then
    /// blends from them), the others fade by alpha, and attachments are left to the incoming animation.
    /// </summary>
    internal void Apply(Skeleton skeleton, float time, float alpha, SkeletonClip? mixingInto)
    {
        for (int i = 0; i < bones.Count; i++)
        {
            var tl = bones[i];
            var bone = skeleton.bones[tl.bone];
            var setup = bone.data;
            float v = tl.curve.Evaluate(time);
            float a = mixingInto != null && mixingInto.Keys(tl.bone, tl.property) ? 1f : alpha;
            switch (tl.property)
            {
                case BoneProperty.X: bone.x = Blend(bone.x, setup.x + v, a); break;
                case BoneProperty.Y: bone.y = Blend(bone.y, setup.y + v, a); break;
                case BoneProperty.Rotation: bone.rotation = Blend(bone.rotation, setup.rotation + v, a); break;
                case BoneProperty.ScaleX: bone.scaleX = Blend(bone.scaleX, setup.scaleX * v, a); break;
                case BoneProperty.ScaleY: bone.scaleY = Blend(bone.scaleY, setup.scaleY * v, a); break;
            }
        }
        for (int i = 0; i < colors.Count; i++)
        {
            var tl = colors[i];
            var slot = skeleton.slots[tl.slot];
            var c = slot.color;
            if (tl.r != null) c.r = Blend(c.r, tl.r.Evaluate(time), ChannelAlpha(mixingInto, tl.slot, 0, alpha));
            if (tl.g != null) c.g = Blend(c.g, tl.g.Evaluate(time), ChannelAlpha(mixingInto, tl.slot, 1, alpha));
            if (tl.b != null) c.b = Blend(c.b, tl.b.Evaluate(time), ChannelAlpha(mixingInto, tl.slot, 2, alpha));
            if (tl.a != null) c.a = Blend(c.a, tl.a.Evaluate(time), ChannelAlpha(mixingInto, tl.slot, 3, alpha));
            slot.color = c;
        }
        if (mixingInto != null) return;
        for (int i = 0; i < frames.Count; i++)
        {
            var tl = frames[i];
            int k = 0;
            while (k + 1 < tl.times.Length && tl.times[k + 1] <= time) k++;
            skeleton.slots[tl.slot].sprite = tl.sprites[k];
        }
    }

    private static float ChannelAlpha(SkeletonClip? mixingInto, int slot, int channel, float alpha) =>
        mixingInto != null && mixingInto.KeysColor(slot, channel) ? 1f : alpha;

    private static float Blend(float current, float target, float alpha) =>
        alpha >= 1f ? target : current + (target - current) * alpha;

    public override string ToString() => name;
}

/// <summary>
/// The setup of a skeleton: bones (parents first), slots in draw order, the attachments of the slots, events, the
/// animations, the mix durations between animations, and the atlas its attachments' regions come from.
/// </summary>
public sealed class SkeletonData : Object
{
    internal readonly List<BoneData> bones = new();
    internal readonly List<SlotData> slots = new();
    internal readonly List<SkeletonClip> animations = new();
    internal readonly List<SkeletonEventData> events = new();
    private readonly Dictionary<(string from, string to), float> _mixes = new();

    /// <summary>Resource path of the atlas the attachments' regions come from (null: none named).</summary>
    public string? atlasPath;

    /// <summary>The atlas the attachments are bound to, once bound.</summary>
    public SpriteAtlas? atlas { get; private set; }

    /// <summary>Seconds over which one animation blends into the next when no pair is set (0: they switch at once).</summary>
    public float defaultMix;

    public SkeletonData(string name = "skeleton")
    {
        this.name = name;
        AddBone("root", null);
    }

    public IReadOnlyList<BoneData> Bones => bones;
    public IReadOnlyList<SlotData> Slots => slots;
    public IReadOnlyList<SkeletonClip> Animations => animations;
    public IReadOnlyList<SkeletonEventData> Events => events;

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

    public SkeletonEventData AddEvent(string eventName, int intValue = 0, float floatValue = 0f, string? stringValue = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (FindEvent(eventName) != null) throw new ArgumentException($"Event \"{eventName}\" exists in {name}");
        var e = new SkeletonEventData(eventName) { intValue = intValue, floatValue = floatValue, stringValue = stringValue ?? "" };
        events.Add(e);
        return e;
    }

    public SkeletonClip AddAnimation(string animationName, float duration)
    {
        if (FindAnimation(animationName) != null) throw new ArgumentException($"Animation \"{animationName}\" exists in {name}");
        var a = new SkeletonClip(this, animationName, duration < 0f ? 0f : duration);
        animations.Add(a);
        return a;
    }

    /// <summary>Seconds over which <paramref name="from"/> blends into <paramref name="to"/> (overrides <see cref="defaultMix"/>).</summary>
    public void SetMix(string from, string to, float duration)
    {
        if (FindAnimation(from) == null) throw new ArgumentException($"No animation \"{from}\" in {name}");
        if (FindAnimation(to) == null) throw new ArgumentException($"No animation \"{to}\" in {name}");
        _mixes[(from, to)] = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>The mix duration from one animation into another: the pair's, else <see cref="defaultMix"/>.</summary>
    public float GetMix(SkeletonClip from, SkeletonClip to) =>
        _mixes.Count > 0 && _mixes.TryGetValue((from.name, to.name), out float d) ? d : defaultMix;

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

    public SkeletonEventData? FindEvent(string eventName)
    {
        foreach (var e in events) if (e.name == eventName) return e;
        return null;
    }

    public SkeletonClip? FindAnimation(string animationName)
    {
        foreach (var a in animations) if (a.name == animationName) return a;
        return null;
    }

    /// <summary>
    /// Binds every attachment to its region of <paramref name="regions"/>. Returns the names of the regions the atlas
    /// lacks (in slot order, each once); with any missing nothing is bound.
    /// </summary>
    public IReadOnlyList<string> BindAtlas(SpriteAtlas regions)
    {
        ArgumentNullException.ThrowIfNull(regions);
        var missing = new List<string>();
        foreach (var slot in slots)
            foreach (var a in slot.Attachments)
                if (regions.GetSprite(a.path) == null && !missing.Contains(a.path)) missing.Add(a.path);
        if (missing.Count > 0) return missing;
        foreach (var slot in slots)
            foreach (var a in slot.Attachments)
                a.sprite = regions.GetSprite(a.path);
        atlas = regions;
        return missing;
    }
}
