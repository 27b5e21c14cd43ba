using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>A skeleton file that cannot be used; the message names the file, the place in it and the fault.</summary>
public sealed class SkeletonFileException : Exception
{
    public string FileName { get; }

    public SkeletonFileException(string fileName, string problem) : base($"{fileName}: {problem}") => FileName = fileName;
}

/// <summary>
/// Reads the engine's skeleton files (".skeleton.json", built by the content tool from content/skeletons) into
/// <see cref="SkeletonData"/>. The format, version 1:
/// <code>
/// { "skeleton":   { "name": "PetBody", "format": 1, "atlas": "Art/Pet" },
///   "bones":      [ { "name": "root" }, { "name": "hip", "parent": "root", "x": 0, "y": 80, "rotation": 0, "scaleX": 1, "scaleY": 1 } ],
///   "slots":      [ { "name": "body", "bone": "hip", "attachment": "body", "color": "#ffffffff", "blend": "normal" } ],
///   "attachments": { "body": { "body": { "region": "pet_body", "x": 0, "y": 0, "rotation": 0, "scaleX": 1, "scaleY": 1,
///                                        "width": 220, "height": 190, "color": "#ffffffff" } } },
///   "events":     { "step": { "int": 0, "float": 0, "string": "" } },
///   "mix":        { "default": 0.1, "pairs": [ { "from": "idle", "to": "eat", "duration": 0.2 } ] },
///   "animations": { "idle": { "duration": 1.6,
///       "bones":  { "hip": { "rotate": [ { "time": 0, "angle": 0, "curve": "smooth" } ],
///                            "translate": [ { "time": 0, "x": 0, "y": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots":  { "body": { "color": [ { "time": 0, "color": "#ffffffff" } ], "alpha": [ { "time": 0, "value": 1 } ],
///                             "attachment": [ { "time": 0, "name": "body" } ] } },
///       "events": [ { "time": 0.5, "name": "step", "int": 1 } ] } } }
/// </code>
/// Bones may come in any order (each but "root" names its parent); slots are in draw order. Rotations are degrees,
/// lengths skeleton units (y up). Bone keys are offsets from the setup pose (scales multiply it); a key's curve
/// ("linear", "stepped" or "smooth") shapes the way to the next key. Defaults: position and rotation 0, scale 1,
/// colour white, blend "normal", an animation as long as its last key.
/// A file with any fault is refused whole: not JSON, a text or field name that is not Unicode (a lone surrogate,
/// bytes that are not UTF-8), an unknown or repeated name or field, a missing bone, slot,
/// attachment, event or animation, a bone cycle, a number that is not finite or out of its range, keys out of
/// order, or (when read with an atlas) an atlas or region that is missing.
/// </summary>
public static class SkeletonJson
{
    public const int FormatVersion = 1;

    /// <summary>Extension of skeleton files; resources are addressed without it.</summary>
    public const string Extension = ".skeleton.json";

    // Limits past which a value is taken for a broken file rather than art.
    internal const int MaxFileBytes = 8 << 20;
    internal const int MaxBones = 1024, MaxSlots = 1024, MaxAnimations = 1024, MaxKeys = 100_000;
    internal const float MaxCoordinate = 100_000f, MaxScale = 1000f, MaxRotation = 36_000f;
    internal const float MaxSize = 16_384f, MaxSeconds = 3600f, MaxMix = 60f;
    internal const int MaxAtlasSide = 16_384;

#pragma warning disable CA2255 // skeleton files are a resource kind of the engine from the start
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() =>
        Resources.RegisterLoader(typeof(SkeletonData), path => Load(path, atlas => Resources.Load<SpriteAtlas>(atlas)), Extension);

    /// <summary>
    /// Loads a skeleton file; with <paramref name="atlasLookup"/> (resource path to atlas) binds it to its atlas.
    /// Null when the file cannot be read or is refused, with one logged error naming the file. A file whose reading
    /// <see cref="ReadAhead"/> started is taken from there (waiting for it when it is still being read) and only
    /// bound here.
    /// </summary>
    public static SkeletonData? Load(string path, Func<string, SpriteAtlas?>? atlasLookup = null)
    {
        try
        {
            var data = ReadsAhead.TryRemove(Path.GetFullPath(path), out var ahead) ? ahead.GetAwaiter().GetResult() : ReadFile(path);
            if (atlasLookup != null) BindChecked(data, path, atlasLookup);
            return data;
        }
        catch (SkeletonFileException e)
        {
            Debug.LogError($"[Skeleton] refused {e.Message}");
        }
        catch (Exception e)
        {
            // Unreadable file, or an atlas lookup that failed: refused like any other fault, never thrown to the loader.
            Debug.LogError($"[Skeleton] refused {path}: {e.Message}");
        }
        return null;
    }

    /// <summary>Files being read ahead on a worker, by full path: the parsed skeleton, not yet bound to its atlas.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<SkeletonData>> ReadsAhead = new(StringComparer.Ordinal);

    /// <summary>Files read ahead that no load has taken yet (full paths).</summary>
    internal static IReadOnlyCollection<string> PendingReadsAhead => ReadsAhead.Keys.ToArray();

    /// <summary>
    /// Starts reading the skeleton file at <paramref name="resourcePath"/> (a resource path, without the extension)
    /// on a worker thread, so that its first <see cref="Load"/> only binds it to its atlas. Reading and checking the
    /// file is data work that touches no engine object; binding stays on the main thread. A file that does not
    /// exist is left alone; a refused one is refused (and logged) by that <see cref="Load"/>, as without this.
    /// </summary>
    public static void ReadAhead(string resourcePath)
    {
        var full = Resources.ResolveUnder(Resources.root, resourcePath + Extension);
        if (full == null || !File.Exists(full)) return;
        ReadsAhead.GetOrAdd(full, static file => Task.Run(() => ReadFile(file)));
    }

    private static SkeletonData ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new SkeletonFileException(path, "no such file");
        if (info.Length > MaxFileBytes) throw new SkeletonFileException(path, $"{info.Length} bytes is beyond the {MaxFileBytes} a skeleton file may have");
        return Read(File.ReadAllBytes(path), path);
    }

    /// <summary>Reads a skeleton file's text; throws <see cref="SkeletonFileException"/> naming <paramref name="fileName"/>.</summary>
    public static SkeletonData Read(string json, string fileName, Func<string, SpriteAtlas?>? atlasLookup = null) =>
        Read(System.Text.Encoding.UTF8.GetBytes(json ?? ""), fileName, atlasLookup);

    /// <summary>Reads a skeleton file's UTF-8 bytes; throws <see cref="SkeletonFileException"/> naming <paramref name="fileName"/>.</summary>
    public static SkeletonData Read(ReadOnlyMemory<byte> utf8, string fileName, Func<string, SpriteAtlas?>? atlasLookup = null)
    {
        if (utf8.Length > MaxFileBytes) throw new SkeletonFileException(fileName, $"{utf8.Length} bytes is beyond the {MaxFileBytes} a skeleton file may have");
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..]; // a byte-order mark some editors write
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new SkeletonFileException(fileName, $"not JSON ({e.Message})");
        }
        SkeletonData data;
        using (doc)
        {
            try
            {
                data = new Reader(fileName).ReadRoot(doc.RootElement);
            }
            catch (Exception e) when (e is not SkeletonFileException)
            {
                // A value the reader's own checks did not foresee: still one refusal naming the file.
                throw Unreadable(fileName, e);
            }
        }
        if (atlasLookup != null) BindChecked(data, fileName, atlasLookup);
        return data;
    }

    private static SkeletonFileException Unreadable(string fileName, Exception e) =>
        new(fileName, $"unreadable ({e.GetType().Name}: {e.Message})");

    /// <summary>Binds <paramref name="data"/> to its atlas; any fault, a failing lookup included, is one refusal naming the file.</summary>
    private static void BindChecked(SkeletonData data, string fileName, Func<string, SpriteAtlas?> atlasLookup)
    {
        try
        {
            Bind(data, fileName, atlasLookup);
        }
        catch (Exception e) when (e is not SkeletonFileException)
        {
            throw Unreadable(fileName, e);
        }
    }

    private static void Bind(SkeletonData data, string fileName, Func<string, SpriteAtlas?> atlasLookup)
    {
        if (data.atlasPath == null) return;
        var atlas = atlasLookup(data.atlasPath) ?? throw new SkeletonFileException(fileName, $"atlas \"{data.atlasPath}\" was not found");
        var tex = atlas.texture;
        if (tex.width <= 0 || tex.height <= 0 || tex.width > MaxAtlasSide || tex.height > MaxAtlasSide)
            throw new SkeletonFileException(fileName, $"atlas \"{data.atlasPath}\" is {tex.width} x {tex.height} pixels, not 1 to {MaxAtlasSide} a side");
        var missing = data.BindAtlas(atlas);
        if (missing.Count > 0)
        {
            string list = string.Join(", ", missing.Select(m => $"\"{m}\""));
            throw new SkeletonFileException(fileName, $"atlas \"{data.atlasPath}\" lacks the region{(missing.Count > 1 ? "s" : "")} {list}");
        }
    }

    private enum CurveKind { Linear, Stepped, Smooth }

    /// <summary>One pass over a parsed file; the first fault throws.</summary>
    private sealed class Reader
    {
        private readonly string _file;

        public Reader(string file) => _file = file;

        private SkeletonFileException Fail(string where, string problem) => new(_file, where.Length == 0 ? problem : $"{where}: {problem}");

        // --- the file ------------------------------------------------------------------------------

        public SkeletonData ReadRoot(JsonElement root)
        {
            var top = Members(root, "", "the file", "skeleton", "bones", "slots", "attachments", "events", "mix", "animations");
            var head = Members(Required(top, "skeleton", ""), "skeleton", "", "name", "format", "atlas");
            string name = Name(Required(head, "name", "skeleton"), "skeleton.name");
            int format = Int(Required(head, "format", "skeleton"), "skeleton.format", 1, 1000);
            if (format != FormatVersion) throw Fail("skeleton.format", $"format {format} is not the version this engine reads ({FormatVersion})");
            var data = new SkeletonData(name);
            if (head.TryGetValue("atlas", out var atlas)) data.atlasPath = ResourcePath(atlas, "skeleton.atlas");

            ReadBones(data, Required(top, "bones", ""));
            if (top.TryGetValue("slots", out var slots)) ReadSlots(data, slots);
            if (top.TryGetValue("attachments", out var attachments)) ReadAttachments(data, attachments);
            foreach (var slot in data.slots)
                if (slot.sprite != null && slot.GetAttachment(slot.sprite) == null)
                    throw Fail($"slots \"{slot.name}\"", $"attachment \"{slot.sprite}\" is not an attachment of the slot");
            if (data.atlasPath == null && data.slots.Any(s => s.Attachments.Count > 0))
                throw Fail("skeleton", "the attachments show atlas regions but no atlas is named");
            if (top.TryGetValue("events", out var events)) ReadEvents(data, events);
            if (top.TryGetValue("animations", out var animations)) ReadAnimations(data, animations);
            if (top.TryGetValue("mix", out var mix)) ReadMix(data, mix);
            return data;
        }

        private void ReadBones(SkeletonData data, JsonElement list)
        {
            var items = Entries(list, "bones", 1, MaxBones);
            var parents = new Dictionary<string, string?>(StringComparer.Ordinal);
            var order = new List<string>();
            var values = new Dictionary<string, (float x, float y, float r, float sx, float sy)>(StringComparer.Ordinal);
            for (int i = 0; i < items.Count; i++)
            {
                string where = $"bones[{i}]";
                var m = Members(items[i], where, "a bone", "name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
                string name = Name(Required(m, "name", where), where + ".name");
                where = $"bones \"{name}\"";
                if (parents.ContainsKey(name)) throw Fail(where, "a second bone of this name");
                string? parent = m.TryGetValue("parent", out var p) ? Name(p, where + ".parent") : null;
                if (parent == null && name != "root") throw Fail(where, "only the bone \"root\" has no parent");
                if (parent != null && name == "root") throw Fail(where, "the bone \"root\" has no parent");
                parents[name] = parent;
                order.Add(name);
                values[name] = (Coordinate(m, "x", where), Coordinate(m, "y", where), Rotation(m, "rotation", where),
                    Scale(m, "scaleX", where), Scale(m, "scaleY", where));
            }
            if (!parents.ContainsKey("root")) throw Fail("bones", "there is no bone \"root\"");
            foreach (var name in order)
            {
                var parent = parents[name];
                if (parent != null && !parents.ContainsKey(parent)) throw Fail($"bones \"{name}\"", $"parent \"{parent}\" is not a bone");
            }
            // Every chain of parents must end at the root; one that comes back to a bone it passed is a cycle.
            foreach (var name in order)
            {
                var seen = new List<string> { name };
                for (var at = parents[name]; at != null; at = parents[at])
                {
                    int from = seen.IndexOf(at);
                    if (from >= 0)
                    {
                        var loop = seen.GetRange(from, seen.Count - from);
                        loop.Add(at);
                        throw Fail($"bones \"{at}\"", $"bone cycle {string.Join(" -> ", loop)}");
                    }
                    seen.Add(at);
                }
            }
            // Parents before children, otherwise in file order.
            var rootBone = data.bones[0];
            (rootBone.x, rootBone.y, rootBone.rotation, rootBone.scaleX, rootBone.scaleY) = values["root"];
            var placed = new HashSet<string>(StringComparer.Ordinal) { "root" };
            while (placed.Count < order.Count)
            {
                foreach (var name in order)
                {
                    if (placed.Contains(name) || !placed.Contains(parents[name]!)) continue;
                    var v = values[name];
                    data.AddBone(name, parents[name], v.x, v.y, v.r, v.sx, v.sy);
                    placed.Add(name);
                }
            }
        }

        private void ReadSlots(SkeletonData data, JsonElement list)
        {
            var items = Entries(list, "slots", 0, MaxSlots);
            for (int i = 0; i < items.Count; i++)
            {
                string where = $"slots[{i}]";
                var m = Members(items[i], where, "a slot", "name", "bone", "attachment", "color", "blend");
                string name = Name(Required(m, "name", where), where + ".name");
                where = $"slots \"{name}\"";
                if (data.FindSlot(name) != null) throw Fail(where, "a second slot of this name");
                string bone = Name(Required(m, "bone", where), where + ".bone");
                if (data.FindBone(bone) == null) throw Fail(where, $"bone \"{bone}\" is not a bone");
                var slot = data.AddSlot(name, bone);
                if (m.TryGetValue("attachment", out var a) && a.ValueKind != JsonValueKind.Null) slot.sprite = Name(a, where + ".attachment");
                if (m.TryGetValue("color", out var c)) slot.color = ColorOf(c, where + ".color");
                if (m.TryGetValue("blend", out var b)) slot.blendMode = Blend(b, where + ".blend");
            }
        }

        private void ReadAttachments(SkeletonData data, JsonElement bySlot)
        {
            foreach (var (slotName, perSlot) in Table(bySlot, "attachments"))
            {
                string where = $"attachments \"{slotName}\"";
                var slot = data.FindSlot(slotName) ?? throw Fail(where, "is not a slot");
                foreach (var (name, a) in Table(perSlot, where))
                {
                    string at = $"{where} \"{name}\"";
                    CheckName(name, at);
                    var m = Members(a, at, "an attachment", "region", "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "color");
                    string region = m.TryGetValue("region", out var r) ? Name(r, at + ".region") : name;
                    float width = Size(Required(m, "width", at), at + ".width"), height = Size(Required(m, "height", at), at + ".height");
                    var attachment = slot.AddAttachment(name, region, width, height, Coordinate(m, "x", at), Coordinate(m, "y", at),
                        Rotation(m, "rotation", at), Scale(m, "scaleX", at), Scale(m, "scaleY", at));
                    if (m.TryGetValue("color", out var c)) attachment.color = ColorOf(c, at + ".color");
                }
            }
        }

        private void ReadEvents(SkeletonData data, JsonElement byName)
        {
            foreach (var (name, e) in Table(byName, "events"))
            {
                string where = $"events \"{name}\"";
                CheckName(name, where);
                var m = Members(e, where, "an event", "int", "float", "string");
                data.AddEvent(name,
                    m.TryGetValue("int", out var i) ? Int(i, where + ".int", int.MinValue, int.MaxValue) : 0,
                    m.TryGetValue("float", out var f) ? Number(f, where + ".float", -float.MaxValue, float.MaxValue) : 0f,
                    m.TryGetValue("string", out var s) ? Text(s, where + ".string") : "");
            }
        }

        private void ReadMix(SkeletonData data, JsonElement mix)
        {
            var m = Members(mix, "mix", "the mixes", "default", "pairs");
            if (m.TryGetValue("default", out var d)) data.defaultMix = Number(d, "mix.default", 0f, MaxMix);
            if (!m.TryGetValue("pairs", out var pairs)) return;
            var items = Entries(pairs, "mix.pairs", 0, MaxAnimations * 4);
            var seen = new HashSet<(string, string)>();
            for (int i = 0; i < items.Count; i++)
            {
                string where = $"mix.pairs[{i}]";
                var p = Members(items[i], where, "a mix", "from", "to", "duration");
                string from = Name(Required(p, "from", where), where + ".from"), to = Name(Required(p, "to", where), where + ".to");
                if (data.FindAnimation(from) == null) throw Fail(where, $"animation \"{from}\" is not an animation");
                if (data.FindAnimation(to) == null) throw Fail(where, $"animation \"{to}\" is not an animation");
                if (!seen.Add((from, to))) throw Fail(where, $"a second mix from \"{from}\" to \"{to}\"");
                data.SetMix(from, to, Number(Required(p, "duration", where), where + ".duration", 0f, MaxMix));
            }
        }

        // --- animations ----------------------------------------------------------------------------

        private void ReadAnimations(SkeletonData data, JsonElement byName)
        {
            int count = 0;
            foreach (var (name, a) in Table(byName, "animations"))
            {
                string where = $"animations \"{name}\"";
                CheckName(name, where);
                if (++count > MaxAnimations) throw Fail("animations", $"more than {MaxAnimations} animations");
                var m = Members(a, where, "an animation", "duration", "bones", "slots", "events");
                float? duration = m.TryGetValue("duration", out var d) ? Number(d, where + ".duration", 0f, MaxSeconds) : null;
                var clip = data.AddAnimation(name, 0f);
                float last = 0f;
                if (m.TryGetValue("bones", out var bones)) last = Math.Max(last, ReadBoneTimelines(data, clip, bones, where));
                if (m.TryGetValue("slots", out var slots)) last = Math.Max(last, ReadSlotTimelines(data, clip, slots, where));
                if (m.TryGetValue("events", out var events)) last = Math.Max(last, ReadEventKeys(data, clip, events, where));
                if (duration is float given && given < last)
                    throw Fail(where + ".duration", $"{given} s ends before its last key at {last} s");
                clip.duration = duration ?? last;
            }
        }

        private float ReadBoneTimelines(SkeletonData data, SkeletonClip clip, JsonElement byBone, string where)
        {
            float last = 0f;
            foreach (var (boneName, timelines) in Table(byBone, where + ".bones"))
            {
                string at = $"{where}.bones \"{boneName}\"";
                if (data.FindBone(boneName) == null) throw Fail(at, "is not a bone");
                foreach (var (kind, keys) in Table(timelines, at))
                {
                    string tl = $"{at}.{kind}";
                    switch (kind)
                    {
                        case "rotate":
                        {
                            var k = ReadKeys(keys, tl, 1, (m, i, w) => Rotation(m, "angle", w), "angle");
                            clip.KeyBone(boneName, BoneProperty.Rotation, Curve(k, 0));
                            last = Math.Max(last, k.times[^1]);
                            break;
                        }
                        case "translate":
                        {
                            var k = ReadKeys(keys, tl, 2, (m, i, w) => i == 0 ? Coordinate(m, "x", w) : Coordinate(m, "y", w), "x", "y");
                            clip.KeyBone(boneName, BoneProperty.X, Curve(k, 0)).KeyBone(boneName, BoneProperty.Y, Curve(k, 1));
                            last = Math.Max(last, k.times[^1]);
                            break;
                        }
                        case "scale":
                        {
                            var k = ReadKeys(keys, tl, 2, (m, i, w) => i == 0 ? Scale(m, "x", w) : Scale(m, "y", w), "x", "y");
                            clip.KeyBone(boneName, BoneProperty.ScaleX, Curve(k, 0)).KeyBone(boneName, BoneProperty.ScaleY, Curve(k, 1));
                            last = Math.Max(last, k.times[^1]);
                            break;
                        }
                        default:
                            throw Fail(at, $"\"{kind}\" is not a bone timeline (rotate, translate, scale)");
                    }
                }
            }
            return last;
        }

        private float ReadSlotTimelines(SkeletonData data, SkeletonClip clip, JsonElement bySlot, string where)
        {
            float last = 0f;
            foreach (var (slotName, timelines) in Table(bySlot, where + ".slots"))
            {
                string at = $"{where}.slots \"{slotName}\"";
                var slot = data.FindSlot(slotName) ?? throw Fail(at, "is not a slot");
                foreach (var (kind, keys) in Table(timelines, at))
                {
                    string tl = $"{at}.{kind}";
                    switch (kind)
                    {
                        case "color":
                        {
                            var k = ReadKeys(keys, tl, 4, (m, i, w) => Channel(ColorOf(Required(m, "color", w), w + ".color"), i), "color");
                            clip.KeyColor(slotName, Curve(k, 0), Curve(k, 1), Curve(k, 2), Curve(k, 3));
                            last = Math.Max(last, k.times[^1]);
                            break;
                        }
                        case "alpha":
                        {
                            var k = ReadKeys(keys, tl, 1, (m, i, w) => Number(Required(m, "value", w), w + ".value", 0f, 1f), "value");
                            clip.KeyAlpha(slotName, Curve(k, 0));
                            last = Math.Max(last, k.times[^1]);
                            break;
                        }
                        case "attachment":
                        {
                            var items = Entries(keys, tl, 1, MaxKeys);
                            var times = new float[items.Count];
                            var names = new string?[items.Count];
                            for (int i = 0; i < items.Count; i++)
                            {
                                string w = $"{tl}[{i}]";
                                var m = Members(items[i], w, "a key", "time", "name");
                                times[i] = KeyTime(m, w, i > 0 ? times[i - 1] : -1f);
                                var n = Required(m, "name", w);
                                names[i] = n.ValueKind == JsonValueKind.Null ? null : Name(n, w + ".name");
                                if (names[i] != null && slot.GetAttachment(names[i]) == null)
                                    throw Fail(w + ".name", $"\"{names[i]}\" is not an attachment of slot \"{slotName}\"");
                            }
                            clip.FrameStrip(slotName, times, names);
                            last = Math.Max(last, times[^1]);
                            break;
                        }
                        default:
                            throw Fail(at, $"\"{kind}\" is not a slot timeline (color, alpha, attachment)");
                    }
                }
            }
            return last;
        }

        private float ReadEventKeys(SkeletonData data, SkeletonClip clip, JsonElement list, string where)
        {
            var items = Entries(list, where + ".events", 0, MaxKeys);
            float last = 0f, previous = -1f;
            for (int i = 0; i < items.Count; i++)
            {
                string w = $"{where}.events[{i}]";
                var m = Members(items[i], w, "an event key", "time", "name", "int", "float", "string");
                float time = KeyTime(m, w, previous, allowEqual: true);
                string name = Name(Required(m, "name", w), w + ".name");
                if (data.FindEvent(name) == null) throw Fail(w + ".name", $"\"{name}\" is not an event");
                clip.KeyEvent(name, time,
                    m.TryGetValue("int", out var iv) ? Int(iv, w + ".int", int.MinValue, int.MaxValue) : null,
                    m.TryGetValue("float", out var fv) ? Number(fv, w + ".float", -float.MaxValue, float.MaxValue) : null,
                    m.TryGetValue("string", out var sv) ? Text(sv, w + ".string") : null);
                previous = time;
                last = Math.Max(last, time);
            }
            return last;
        }

        private sealed class Keys
        {
            public float[] times = System.Array.Empty<float>();
            public float[][] values = System.Array.Empty<float[]>();
            public CurveKind[] curves = System.Array.Empty<CurveKind>();
        }

        /// <summary>Keys with a time, a curve and <paramref name="channels"/> values read by <paramref name="value"/>.</summary>
        private Keys ReadKeys(JsonElement list, string where, int channels, Func<Dictionary<string, JsonElement>, int, string, float> value,
            params string[] fields)
        {
            var items = Entries(list, where, 1, MaxKeys);
            var k = new Keys { times = new float[items.Count], curves = new CurveKind[items.Count], values = new float[channels][] };
            for (int c = 0; c < channels; c++) k.values[c] = new float[items.Count];
            var allowed = new[] { "time", "curve" }.Concat(fields).ToArray();
            for (int i = 0; i < items.Count; i++)
            {
                string w = $"{where}[{i}]";
                var m = Members(items[i], w, "a key", allowed);
                k.times[i] = KeyTime(m, w, i > 0 ? k.times[i - 1] : -1f);
                for (int c = 0; c < channels; c++) k.values[c][i] = value(m, c, w);
                k.curves[i] = m.TryGetValue("curve", out var cv) ? CurveOf(cv, w + ".curve") : CurveKind.Linear;
            }
            return k;
        }

        /// <summary>A curve through channel <paramref name="channel"/> of the keys; each key's curve shapes the way to the next.</summary>
        private static AnimationCurve Curve(Keys k, int channel)
        {
            int n = k.times.Length;
            var values = k.values[channel];
            var keys = new Keyframe[n];
            for (int i = 0; i < n; i++) keys[i] = new Keyframe(k.times[i], values[i]);
            for (int i = 0; i + 1 < n; i++)
            {
                switch (k.curves[i])
                {
                    case CurveKind.Linear:
                        float slope = (values[i + 1] - values[i]) / (k.times[i + 1] - k.times[i]);
                        keys[i].outTangent = slope;
                        keys[i + 1].inTangent = slope;
                        break;
                    case CurveKind.Stepped:
                        keys[i].outTangent = float.PositiveInfinity;
                        break;
                    case CurveKind.Smooth:
                        keys[i].outTangent = 0f;
                        keys[i + 1].inTangent = 0f;
                        break;
                }
            }
            return new AnimationCurve(keys);
        }

        private static float Channel(Color c, int i) => i switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a };

        private float KeyTime(Dictionary<string, JsonElement> m, string where, float previous, bool allowEqual = false)
        {
            float t = Number(Required(m, "time", where), where + ".time", 0f, MaxSeconds);
            if (t < previous || (!allowEqual && t == previous))
                throw Fail(where + ".time", $"{t} s does not come after the previous key at {previous} s");
            return t;
        }

        // --- values --------------------------------------------------------------------------------

        /// <summary>The members of an object, each once and each among <paramref name="allowed"/>.</summary>
        private Dictionary<string, JsonElement> Members(JsonElement e, string where, string what, params string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, $"{(what.Length > 0 ? what : "this")} must be an object");
            var m = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                string name = FieldName(p, where);
                if (System.Array.IndexOf(allowed, name) < 0) throw Fail(where, $"\"{name}\" is not a field here");
                if (!m.TryAdd(name, p.Value)) throw Fail(where, $"\"{name}\" is given twice");
            }
            return m;
        }

        /// <summary>The members of an object used as a table by name, in file order, each name once.</summary>
        private List<(string name, JsonElement value)> Table(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "must be an object");
            var list = new List<(string, JsonElement)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                string name = FieldName(p, where);
                if (!seen.Add(name)) throw Fail(where, $"\"{name}\" is given twice");
                list.Add((name, p.Value));
            }
            return list;
        }

        private List<JsonElement> Entries(JsonElement e, string where, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(where, "must be a list");
            int n = e.GetArrayLength();
            if (n < min) throw Fail(where, min == 1 ? "must not be empty" : $"needs at least {min} entries");
            if (n > max) throw Fail(where, $"{n} entries is more than the {max} allowed");
            return e.EnumerateArray().ToList();
        }

        private JsonElement Required(Dictionary<string, JsonElement> m, string field, string where) =>
            m.TryGetValue(field, out var v) ? v : throw Fail(where, $"\"{field}\" is missing");

        private float Number(JsonElement e, string where, float min, float max)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail(where, "is not a number");
            if (!e.TryGetDouble(out double d) || !double.IsFinite(d)) throw Fail(where, $"{e.GetRawText()} is not a finite number");
            if (d < min || d > max) throw Fail(where, $"{e.GetRawText()} is out of range ({min} to {max})");
            return (float)d;
        }

        private int Int(JsonElement e, string where, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v)) throw Fail(where, "is not a whole number");
            if (v < min || v > max) throw Fail(where, $"{v} is out of range ({min} to {max})");
            return (int)v;
        }

        private float Coordinate(Dictionary<string, JsonElement> m, string field, string where) =>
            m.TryGetValue(field, out var v) ? Number(v, $"{where}.{field}", -MaxCoordinate, MaxCoordinate) : 0f;

        private float Rotation(Dictionary<string, JsonElement> m, string field, string where) =>
            m.TryGetValue(field, out var v) ? Number(v, $"{where}.{field}", -MaxRotation, MaxRotation) : 0f;

        private float Scale(Dictionary<string, JsonElement> m, string field, string where) =>
            m.TryGetValue(field, out var v) ? Number(v, $"{where}.{field}", -MaxScale, MaxScale) : 1f;

        private float Size(JsonElement e, string where)
        {
            float s = Number(e, where, 0f, MaxSize);
            if (s <= 0f) throw Fail(where, "must be above 0");
            return s;
        }

        private string Text(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail(where, "is not a text");
            try
            {
                return e.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw Fail(where, NotText);
            }
        }

        // A lone surrogate escape ("\ud800") or bytes that are not UTF-8 cannot become a text.
        private const string NotText = "holds a lone surrogate or bytes that are not UTF-8";

        /// <summary>The name of an object member; one that cannot become a text fails for the object it is in.</summary>
        private string FieldName(JsonProperty p, string where)
        {
            try
            {
                return p.Name;
            }
            catch (InvalidOperationException)
            {
                throw Fail(where, $"a field name {NotText}");
            }
        }

        /// <summary>A name: a text of 1 to 128 characters without control characters or slashes.</summary>
        private string Name(JsonElement e, string where)
        {
            string s = Text(e, where);
            CheckName(s, where);
            return s;
        }

        private void CheckName(string s, string where)
        {
            if (s.Length == 0 || s.Length > 128) throw Fail(where, "a name must have 1 to 128 characters");
            foreach (char c in s)
                if (char.IsControl(c) || c == '/' || c == '\\') throw Fail(where, $"\"{s}\" is not a plain name");
        }

        /// <summary>A resource path: plain names joined by "/".</summary>
        private string ResourcePath(JsonElement e, string where)
        {
            string s = Text(e, where);
            if (s.Length == 0 || s.Length > 256 || s.Contains('\\') || s.StartsWith('/'))
                throw Fail(where, $"\"{s}\" is not a resource path");
            foreach (var part in s.Split('/'))
                if (part is "" or "." or ".." || part.Any(char.IsControl)) throw Fail(where, $"\"{s}\" is not a resource path");
            return s;
        }

        private Color ColorOf(JsonElement e, string where)
        {
            string s = Text(e, where);
            if (s.Length is not (7 or 9) || s[0] != '#') throw Fail(where, $"\"{s}\" is not a colour \"#rrggbb\" or \"#rrggbbaa\"");
            var bytes = new byte[4] { 0, 0, 0, 255 };
            for (int i = 0; i < (s.Length - 1) / 2; i++)
            {
                if (!byte.TryParse(s.AsSpan(1 + i * 2, 2), System.Globalization.NumberStyles.AllowHexSpecifier, null, out bytes[i]))
                    throw Fail(where, $"\"{s}\" is not a colour \"#rrggbb\" or \"#rrggbbaa\"");
            }
            return new Color(bytes[0] / 255f, bytes[1] / 255f, bytes[2] / 255f, bytes[3] / 255f);
        }

        private SkeletonBlendMode Blend(JsonElement e, string where) => Text(e, where) switch
        {
            "normal" => SkeletonBlendMode.Normal,
            "additive" => SkeletonBlendMode.Additive,
            "multiply" => SkeletonBlendMode.Multiply,
            "screen" => SkeletonBlendMode.Screen,
            var s => throw Fail(where, $"\"{s}\" is not a blend mode (normal, additive, multiply, screen)"),
        };

        private CurveKind CurveOf(JsonElement e, string where) => Text(e, where) switch
        {
            "linear" => CurveKind.Linear,
            "stepped" => CurveKind.Stepped,
            "smooth" => CurveKind.Smooth,
            var s => throw Fail(where, $"\"{s}\" is not a curve (linear, stepped, smooth)"),
        };
    }
}
