/*
 * Turns the rig sources in content/skeletons into one skeleton file per part, then compares those
 * files with the committed ones or writes them through OutputFiles. Run calls Build, which makes
 * one Rig per source file; the Rig parses and cross-checks its source, writes each part as JSON
 * and reads the bytes back with SkeletonJson. A problem in a rig travels as a RigException up to
 * Build, which records it and goes on with the next source. One error anywhere empties the whole
 * result, so the output folder is changed by a complete build or not at all.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder;

/// <summary>Outcome of building the skeleton files: the files by path under the repository, or the errors.</summary>
public sealed class SkeletonBuildResult
{
    /// <summary>Output path (relative to the repository, "/" separated) to file bytes, in ordinal order.</summary>
    public readonly SortedDictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds at most one message per source file, because a rig stops at its first problem, while
    /// the sources after it are still tried.
    /// </summary>
    public readonly List<string> Errors = [];
    /// <summary>What was not checked and why (an atlas not built yet).</summary>
    public readonly List<string> Notes = [];
    /// <summary>
    /// Notes do not count against it. Test it before using Files: a failed build has no files, and
    /// comparing or writing that empty set would treat each committed skeleton as no longer built.
    /// </summary>
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Builds the shipped skeleton files (assets/Resources/Skeleton/&lt;part&gt;.skeleton.json) from the rigs in
/// content/skeletons/*.json. A rig describes bones, slots with their attachments, events and animations once, in a
/// compact readable form (comments allowed, keys as short lists), and cuts its slots into parts: each part becomes
/// one skeleton file with every bone and animation of the rig and the slots (and slot keys) of that part only, so
/// the parts play the same animation names in step. Every built file is read back with the engine's own reader, so
/// a file the game would refuse is never written; when the atlas a rig names has been built, every region its
/// attachments show must be in it. The format is described in content/skeletons/README.md.
/// </summary>
public static class SkeletonStep
{
    public const string SourceFolder = "content/skeletons";
    public const string OutputFolder = "assets/Resources/Skeleton";
    public const string ResourcesFolder = "assets/Resources";

    /// <summary>
    /// Throws on bad bytes, where the usual Encoding.UTF8 would quietly replace them and hide the
    /// damage.
    /// </summary>
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The deepest shape a rig uses is seven levels (rig, animations, one animation, its bones, one
    /// bone, a timeline, a key), so a depth of 32 leaves ample room. Deeper nesting ends in a
    /// JsonException, which is reported like other malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions SourceOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
        AllowDuplicateProperties = false, // a name given twice is an error of the rig, not a crash of the step
    };

    /// <summary>
    /// Returns 0 on success and 1 when a rig is bad or, with check, when a file differs;
    /// Program.Main keeps the highest value over the steps it runs. With check nothing on disk is
    /// touched.
    /// </summary>
    public static int Run(string repoRoot, bool check, TextWriter output)
    {
        var result = Build(repoRoot);
        // Printed before the errors are looked at, so notes show for a failed build too; they do
        // not change the exit value.
        foreach (var note in result.Notes) output.WriteLine($"skeletons: note: {note}");
        if (!result.Ok)
        {
            foreach (var error in result.Errors) output.WriteLine($"skeletons: {error}");
            output.WriteLine("skeletons: nothing written");
            return 1;
        }
        var differences = Compare(repoRoot, result);
        if (check)
        {
            foreach (var d in differences) output.WriteLine($"skeletons: {d} differs from the built one");
            output.WriteLine($"skeletons: {result.Files.Count} files checked");
            return differences.Count == 0 ? 0 : 1;
        }
        Directory.CreateDirectory(Path.Combine(repoRoot, OutputFolder));
        // Owned is passed as a function, so the folder is listed after the built files are in
        // place. If a part is renamed, its old file is in that list but not in Files, and is
        // deleted then.
        OutputFiles.Write(result.Files, repoRoot, () => Owned(repoRoot));
        output.WriteLine($"skeletons: {result.Files.Count} files from {SourceFolder}");
        return 0;
    }

    /// <summary>Output files that differ from the committed ones, are missing, or are committed but no longer built.</summary>
    public static List<string> Compare(string repoRoot, SkeletonBuildResult result) =>
        OutputFiles.Differences(result.Files, repoRoot, Owned(repoRoot));

    /// <summary>The skeleton files of the output folder are this step's.</summary>
    private static IEnumerable<string> Owned(string repoRoot) =>
        OutputFiles.In(repoRoot, OutputFolder, "*" + SkeletonJson.Extension, SearchOption.TopDirectoryOnly);

    /// <summary>Builds every rig of the repository's source folder.</summary>
    public static SkeletonBuildResult Build(string repoRoot) => Build(repoRoot, Path.Combine(repoRoot, SourceFolder));

    /// <summary>Builds every rig of <paramref name="sourceFolder"/>; checks of other content are made under <paramref name="repoRoot"/>.</summary>
    public static SkeletonBuildResult Build(string repoRoot, string sourceFolder)
    {
        var result = new SkeletonBuildResult();
        if (!Directory.Exists(sourceFolder))
        {
            // A missing folder must be an error and not an empty build: an empty build would pass
            // as good, and writing it would delete the committed skeleton files.
            result.Errors.Add($"source folder {sourceFolder} does not exist");
            return result;
        }
        // Output path to the source that built it. The file name comes from the part name alone,
        // so part names must be unique across rigs, not just within one.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        // GetFiles promises no order. Sorting keeps the messages in a steady order and settles
        // which of two rigs claiming the same part is reported as the second.
        foreach (var file in Directory.GetFiles(sourceFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            // The name used in messages carries the SourceFolder prefix even when another folder
            // was passed in.
            string name = SourceFolder + "/" + Path.GetFileName(file);
            try
            {
                // Each source gets its own Rig, since a Rig holds its parsed source as state. The
                // parts come back only when all of them were built and read back.
                var parts = new Rig(name, repoRoot).Build(File.ReadAllBytes(file), result.Notes);
                foreach (var (part, bytes) in parts)
                {
                    // The key must look like the paths OutputFiles.In returns, relative to the
                    // repository and with "/". Spelled otherwise, it would not match its own file
                    // on disk, and the write would delete that file right after creating it.
                    string path = OutputFolder + "/" + part + SkeletonJson.Extension;
                    if (owners.TryGetValue(path, out var other)) throw new RigException(name, $"part \"{part}\" is built by {other} too");
                    owners[path] = name;
                    result.Files[path] = bytes;
                }
            }
            catch (RigException e)
            {
                // The message already begins with the source name, which the RigException
                // constructor puts there.
                result.Errors.Add(e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Reading the source, a table named by requireAnimations or an atlas sidecar can
                // fail this way. Such messages do not name the rig, so its name is added.
                result.Errors.Add($"{name}: {e.Message}");
            }
        }
        // Drops the files of good rigs as well, and those a rig had added before one of its later
        // parts turned out to be taken.
        if (!result.Ok) result.Files.Clear();
        return result;
    }

    /// <summary>
    /// Carries a problem in a rig source up to the outer Build, which catches it per file; other
    /// exception types would end the whole step, apart from the file access errors handled there.
    /// </summary>
    private sealed class RigException(string file, string problem) : Exception($"{file}: {problem}");

    /// <summary>One rig source turned into its parts.</summary>
    private sealed class Rig
    {
        private readonly string _file;
        private readonly string _repoRoot;
        /// <summary>
        /// Set by Build once the source has parsed to an object; the checks and writers below read
        /// it, so none of them may run before that.
        /// </summary>
        private JsonObject _root = null!;

        public Rig(string file, string repoRoot) { _file = file; _repoRoot = repoRoot; }

        /// <summary>
        /// Returns the exception instead of throwing it, so it fits after "throw" in an expression
        /// such as a ?? throw. With where as bones "arm".x the message reads file: bones "arm".x:
        /// problem; an empty where leaves out the middle.
        /// </summary>
        private RigException Fail(string where, string problem) => new(_file, where.Length == 0 ? problem : $"{where}: {problem}");

        public List<(string part, byte[] bytes)> Build(byte[] source, List<string> notes)
        {
            // The parser leaves texts undecoded until they are read: bytes that are no UTF-8 would throw then.
            try { StrictUtf8.GetCharCount(source); }
            catch (System.Text.DecoderFallbackException e) { throw Fail("", $"not UTF-8 text (byte {e.Index})"); }
            JsonNode? node;
            try { node = JsonNode.Parse(source, documentOptions: SourceOptions); }
            catch (JsonException e) { throw Fail("", $"not JSON ({e.Message})"); }
            // A source holding only null parses to a null node, and a list or plain value fails
            // the cast, so each of them ends in the same error.
            _root = node as JsonObject ?? throw Fail("", "a rig must be an object");
            // Unknown names are refused here and in the nested objects, so a misspelt optional
            // field is reported instead of being ignored.
            Only(_root, "", "atlas", "parts", "eventPart", "requireAnimations", "mix", "bones", "slots", "events", "animations");

            string atlas = Text(Need(_root, "atlas", ""), "atlas");
            var parts = Obj(Need(_root, "parts", ""), "parts");
            if (parts.Count == 0) throw Fail("parts", "a rig needs at least one part");
            var slots = _root["slots"] is JsonNode s ? Obj(s, "slots") : new JsonObject();
            // Slot name to its part. The two loops below use it to make sure each slot is in
            // exactly one part.
            var slotPart = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (part, list) in parts)
            {
                foreach (var slot in Arr(list, $"parts \"{part}\""))
                {
                    string slotName = Text(slot, $"parts \"{part}\"");
                    if (!slots.ContainsKey(slotName)) throw Fail($"parts \"{part}\"", $"\"{slotName}\" is not a slot");
                    // Also catches a slot listed twice in the same part; the message then names
                    // that part as the one already holding it.
                    if (!slotPart.TryAdd(slotName, part)) throw Fail($"parts \"{part}\"", $"slot \"{slotName}\" is in part \"{slotPart[slotName]}\" already");
                }
            }
            // A slot in no part would otherwise disappear from the output without a word.
            foreach (var (slotName, _) in slots)
                if (!slotPart.ContainsKey(slotName)) throw Fail($"slots \"{slotName}\"", "is in no part");
            // JsonObject keeps source order, so the default is the first part written in the rig.
            // Event definitions and event keys go into this part alone, so parts played in step do
            // not each carry the same event.
            string eventPart = _root["eventPart"] is JsonNode ep ? Text(ep, "eventPart") : parts.First().Key;
            if (!parts.ContainsKey(eventPart)) throw Fail("eventPart", $"\"{eventPart}\" is not a part");

            CheckRequiredAnimations();
            // Null when the atlas is not built yet, which skips CheckBound for the parts below.
            var regions = CheckRegions(atlas, slots, notes);

            var built = new List<(string, byte[])>();
            foreach (var (part, list) in parts)
            {
                // Keeps the order of the part's own list, not that of the rig's "slots" object;
                // the slots are written in this order.
                var partSlots = Arr(list, part).Select(n => Text(n, part)).ToList();
                byte[] bytes = WritePart(part, atlas, partSlots, part == eventPart);
                try
                {
                    // Rules the writers do not check themselves are left to this read; a refusal
                    // becomes an error of the rig.
                    var data = SkeletonJson.Read(bytes, $"{_file} (part {part})");
                    if (regions != null) CheckBound(data, regions);
                }
                catch (SkeletonFileException e)
                {
                    // The reader's message starts with the file name and ": ", so FileName.Length
                    // + 2 characters are cut. Otherwise the source would be named twice, as the
                    // exception puts it in front again.
                    throw new RigException(_file, $"part {part}: {e.Message[(e.FileName.Length + 2)..]}");
                }
                built.Add((part, bytes));
            }
            return built;
        }

        /// <summary>Every name listed in the configured table field must be an animation of the rig.</summary>
        private void CheckRequiredAnimations()
        {
            if (_root["requireAnimations"] is not JsonNode req) return;
            var animations = _root["animations"] is JsonNode a ? Obj(a, "animations") : new JsonObject();
            // Accepts one {file, field} object or a list of them; a single object is wrapped so
            // that the loop handles both.
            var lists = req is JsonArray arr ? arr.ToList() : [req];
            foreach (var item in lists)
            {
                var o = Obj(item, "requireAnimations");
                Only(o, "requireAnimations", "file", "field");
                string file = Text(Need(o, "file", "requireAnimations"), "requireAnimations.file");
                string field = Text(Need(o, "field", "requireAnimations"), "requireAnimations.field");
                string full = Path.GetFullPath(Path.Combine(_repoRoot, file));
                if (!full.StartsWith(Path.GetFullPath(_repoRoot), StringComparison.Ordinal) || !File.Exists(full))
                    throw Fail("requireAnimations", $"{file} is not a file of the repository");
                JsonNode? table;
                // Read with the default options, so comments and trailing commas, which a rig may
                // have, are errors in this table.
                try { table = JsonNode.Parse(File.ReadAllText(full)); }
                catch (JsonException e) { throw Fail("requireAnimations", $"{file} is not JSON ({e.Message})"); }
                foreach (var row in table as JsonArray ?? throw Fail("requireAnimations", $"{file} is not a list of rows"))
                {
                    // A row that is no object, lacks the field or holds something other than text
                    // there asks for nothing. With field "anim", the row {"anim": "jump"} requires
                    // an animation "jump", and {"id": 3} is passed over.
                    if (row is not JsonObject r || r[field] is not JsonValue v || !v.TryGetValue(out string? name)) continue;
                    if (!animations.ContainsKey(name)) throw Fail("animations", $"\"{name}\" (listed in {file}) is missing");
                }
            }
        }

        /// <summary>The region names of the rig's atlas when it has been built (null otherwise, with a note).</summary>
        private HashSet<string>? CheckRegions(string atlas, JsonObject slots, List<string> notes)
        {
            string sidecar = Path.Combine(_repoRoot, ResourcesFolder, atlas + ".json");
            // Both files must exist for the atlas to count as built. Their absence is a note and
            // not an error, so skeletons can be built before their art.
            if (!File.Exists(sidecar) || !File.Exists(Path.ChangeExtension(sidecar, ".png")))
            {
                notes.Add($"{_file}: atlas \"{atlas}\" is not built yet ({ResourcesFolder}/{atlas}.png and .json); its regions were not checked");
                return null;
            }
            var names = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(sidecar));
                // Sprites without a text name are passed over.
                foreach (var sprite in doc.RootElement.GetProperty("sprites").EnumerateArray())
                    if (sprite.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) names.Add(n.GetString()!);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // GetProperty throws KeyNotFoundException when "sprites" is missing; the element
                // calls throw InvalidOperationException when the root or a sprite is no object, or
                // "sprites" is no list.
                throw Fail("atlas", $"{ResourcesFolder}/{atlas}.json is not an atlas sidecar ({e.Message})");
            }
            return names;
        }

        /// <summary>
        /// Works on the data as read back, not on the source, so it sees the region names the
        /// reader arrived at, including those that default to the attachment's name.
        /// </summary>
        private void CheckBound(SkeletonData data, HashSet<string> regions)
        {
            foreach (var slot in data.Slots)
                foreach (var a in slot.Attachments)
                    if (!regions.Contains(a.path))
                        throw Fail($"slots \"{slot.name}\"", $"region \"{a.path}\" of attachment \"{a.name}\" is not in atlas \"{data.atlasPath}\"");
        }

        // --- writing one part ----------------------------------------------------------------------

        private byte[] WritePart(string part, string atlas, List<string> partSlots, bool withEvents)
        {
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartObject("skeleton");
                w.WriteString("name", part);
                // Taken from the reader's own constant, so the number written here follows the
                // reader when the format moves on.
                w.WriteNumber("format", SkeletonJson.FormatVersion);
                w.WriteString("atlas", atlas);
                w.WriteEndObject();

                WriteBones(w);
                var slots = _root["slots"] is JsonNode s ? Obj(s, "slots") : new JsonObject();
                WriteSlots(w, slots, partSlots);
                WriteAttachments(w, slots, partSlots);
                if (withEvents) WriteEvents(w);
                WriteMix(w);
                WriteAnimations(w, partSlots, withEvents);
                w.WriteEndObject();
            }
            // The writer buffers its text and flushes it when disposed, so the newline has to wait
            // for the end of the inner using; written earlier, it could land in front of JSON
            // still in the buffer.
            stream.WriteByte((byte)'\n');
            return stream.ToArray();
        }

        private void WriteBones(Utf8JsonWriter w)
        {
            var bones = _root["bones"] is JsonNode b ? Obj(b, "bones") : new JsonObject();
            w.WriteStartArray("bones");
            // A rig need not list "root", yet it is the parent of each bone that names none, so it
            // is put first when absent. A rig with only {"arm": {"x": 5}} gives root, then arm
            // with parent root and x 5.
            if (!bones.ContainsKey("root"))
            {
                w.WriteStartObject();
                w.WriteString("name", "root");
                w.WriteEndObject();
            }
            foreach (var (name, node) in bones)
            {
                string where = $"bones \"{name}\"";
                var o = Obj(node, where);
                Only(o, where, "parent", "x", "y", "rotation", "scaleX", "scaleY");
                w.WriteStartObject();
                w.WriteString("name", name);
                if (name != "root") w.WriteString("parent", o["parent"] is JsonNode p ? Text(p, where + ".parent") : "root");
                else if (o.ContainsKey("parent")) throw Fail(where, "the bone \"root\" has no parent");
                // A field that is absent or null is left out of the output. The same holds for
                // optional fields in the other writers.
                foreach (var field in new[] { "x", "y", "rotation", "scaleX", "scaleY" })
                    if (o[field] is JsonNode v) w.WriteNumber(field, Num(v, $"{where}.{field}"));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }

        private void WriteSlots(Utf8JsonWriter w, JsonObject slots, List<string> partSlots)
        {
            w.WriteStartArray("slots");
            foreach (var name in partSlots)
            {
                string where = $"slots \"{name}\"";
                // Rig.Build has checked that the slot name exists, but its value may still be null
                // or no object, which Obj reports.
                var o = Obj(slots[name]!, where);
                Only(o, where, "bone", "attachment", "color", "blend", "attachments");
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("bone", Text(Need(o, "bone", where), where + ".bone"));
                if (o["attachment"] is JsonNode a) w.WriteString("attachment", Text(a, where + ".attachment"));
                if (o["color"] is JsonNode c) w.WriteString("color", Text(c, where + ".color"));
                if (o["blend"] is JsonNode bl) w.WriteString("blend", Text(bl, where + ".blend"));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }

        /// <summary>
        /// Must run after WriteSlots: that call has proved each slot of the part to be an object,
        /// and the lookup below indexes into it without checking again.
        /// </summary>
        private void WriteAttachments(Utf8JsonWriter w, JsonObject slots, List<string> partSlots)
        {
            w.WriteStartObject("attachments");
            foreach (var name in partSlots)
            {
                string where = $"slots \"{name}\"";
                if (slots[name]!["attachments"] is not JsonNode list) continue;
                w.WriteStartObject(name);
                foreach (var (attachment, node) in Obj(list, where + ".attachments"))
                {
                    string at = $"{where}.attachments \"{attachment}\"";
                    var o = Obj(node, at);
                    Only(o, at, "region", "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "color");
                    w.WriteStartObject(attachment);
                    // An attachment without a region shows the region of its own name, so {"hand":
                    // {}} is enough for a region "hand".
                    w.WriteString("region", o["region"] is JsonNode r ? Text(r, at + ".region") : attachment);
                    foreach (var field in new[] { "x", "y", "rotation", "scaleX", "scaleY", "width", "height" })
                        if (o[field] is JsonNode v) w.WriteNumber(field, Num(v, $"{at}.{field}"));
                    if (o["color"] is JsonNode c) w.WriteString("color", Text(c, at + ".color"));
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }

        private void WriteEvents(Utf8JsonWriter w)
        {
            if (_root["events"] is not JsonNode events) return;
            w.WriteStartObject("events");
            foreach (var (name, node) in Obj(events, "events"))
            {
                string where = $"events \"{name}\"";
                // An event without default values may be given as null or as {}; both are written
                // as an empty object.
                var o = node == null ? new JsonObject() : Obj(node, where);
                Only(o, where, "int", "float", "string");
                w.WriteStartObject(name);
                WriteEventValues(w, o, where);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }

        /// <summary>
        /// Shared by the event definitions and the event keys, so both take the same three optional
        /// values with the same type checks.
        /// </summary>
        private void WriteEventValues(Utf8JsonWriter w, JsonObject o, string where)
        {
            if (o["int"] is JsonNode i) w.WriteNumber("int", Whole(i, where + ".int"));
            if (o["float"] is JsonNode f) w.WriteNumber("float", Num(f, where + ".float"));
            if (o["string"] is JsonNode s) w.WriteString("string", Text(s, where + ".string"));
        }

        /// <summary>
        /// Goes into each part unchanged. A pair ["idle", "run", 0.2] becomes from "idle", to
        /// "run", duration 0.2; the names are not checked against the animations here.
        /// </summary>
        private void WriteMix(Utf8JsonWriter w)
        {
            if (_root["mix"] is not JsonNode mix) return;
            var o = Obj(mix, "mix");
            Only(o, "mix", "default", "pairs");
            w.WriteStartObject("mix");
            if (o["default"] is JsonNode d) w.WriteNumber("default", Num(d, "mix.default"));
            if (o["pairs"] is JsonNode pairs)
            {
                w.WriteStartArray("pairs");
                int i = 0;
                foreach (var pair in Arr(pairs, "mix.pairs"))
                {
                    string where = $"mix.pairs[{i++}]";
                    var p = Arr(pair!, where);
                    if (p.Count != 3) throw Fail(where, "a mix is [from, to, seconds]");
                    w.WriteStartObject();
                    w.WriteString("from", Text(p[0]!, where));
                    w.WriteString("to", Text(p[1]!, where));
                    w.WriteNumber("duration", Num(p[2]!, where));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }

        /// <summary>
        /// Each part gets each animation with its duration and bone timelines, even when none of
        /// the part's slots are animated. Slot timelines are narrowed to the part, and event keys
        /// depend on withEvents.
        /// </summary>
        private void WriteAnimations(Utf8JsonWriter w, List<string> partSlots, bool withEvents)
        {
            if (_root["animations"] is not JsonNode animations) return;
            w.WriteStartObject("animations");
            foreach (var (name, node) in Obj(animations, "animations"))
            {
                string where = $"animations \"{name}\"";
                var o = Obj(node, where);
                Only(o, where, "duration", "cycle", "bones", "slots", "events");
                bool cycle = o["cycle"] is JsonNode cy && Flag(cy, where + ".cycle");
                double? duration = o["duration"] is JsonNode d ? Num(d, where + ".duration") : null;
                // The duration is the time at which closing keys are placed, so a cycle cannot do
                // without it.
                if (cycle && duration == null) throw Fail(where, "a cycle needs its duration");
                w.WriteStartObject(name);
                if (duration is double given) w.WriteNumber("duration", given);

                if (o["bones"] is JsonNode bones)
                {
                    w.WriteStartObject("bones");
                    foreach (var (bone, timelines) in Obj(bones, where + ".bones"))
                    {
                        string at = $"{where}.bones \"{bone}\"";
                        w.WriteStartObject(bone);
                        foreach (var (kind, keys) in Obj(timelines!, at))
                        {
                            // The field names also fix the length of a key: rotate takes [time,
                            // angle], translate and scale take [time, x, y], each with an optional
                            // curve at the end.
                            string[] fields = kind switch
                            {
                                "rotate" => ["angle"],
                                "translate" => ["x", "y"],
                                "scale" => ["x", "y"],
                                _ => throw Fail(at, $"\"{kind}\" is not a bone timeline (rotate, translate, scale)"),
                            };
                            WriteNumberKeys(w, kind, keys!, $"{at}.{kind}", fields, cycle ? duration : null);
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }

                if (o["slots"] is JsonNode slots)
                {
                    // Timelines of other parts' slots are dropped here and checked when their own
                    // part is written.
                    var own = Obj(slots, where + ".slots").Where(kv => partSlots.Contains(kv.Key)).ToList();
                    // Goes over the names of all slots, not just this part's: a misspelt slot
                    // belongs to no part, so the filter above would drop it silently.
                    foreach (var (slot, _) in Obj(slots, where + ".slots"))
                        if (!(_root["slots"] as JsonObject ?? new JsonObject()).ContainsKey(slot)) throw Fail($"{where}.slots \"{slot}\"", "is not a slot");
                    if (own.Count > 0)
                    {
                        w.WriteStartObject("slots");
                        foreach (var (slot, timelines) in own)
                        {
                            string at = $"{where}.slots \"{slot}\"";
                            w.WriteStartObject(slot);
                            foreach (var (kind, keys) in Obj(timelines!, at))
                            {
                                switch (kind)
                                {
                                    case "alpha": WriteNumberKeys(w, kind, keys!, $"{at}.{kind}", ["value"], cycle ? duration : null); break;
                                    case "color": WriteColorKeys(w, keys!, $"{at}.{kind}", cycle ? duration : null); break;
                                    // Attachment keys get no closing key, even in a cycle.
                                    case "attachment": WriteAttachmentKeys(w, keys!, $"{at}.{kind}"); break;
                                    default: throw Fail(at, $"\"{kind}\" is not a slot timeline (color, alpha, attachment)");
                                }
                            }
                            w.WriteEndObject();
                        }
                        w.WriteEndObject();
                    }
                }

                // Event keys are checked just once, with the event part; that part always exists,
                // so a bad key cannot slip through.
                if (withEvents && o["events"] is JsonNode events)
                {
                    w.WriteStartArray("events");
                    int i = 0;
                    foreach (var key in Arr(events, where + ".events"))
                    {
                        string at = $"{where}.events[{i++}]";
                        var k = Arr(key!, at);
                        // For example [0.4, "step"] or [0.4, "step", {"int": 2}].
                        if (k.Count is < 2 or > 3) throw Fail(at, "an event key is [time, name] or [time, name, {values}]");
                        w.WriteStartObject();
                        w.WriteNumber("time", Num(k[0]!, at));
                        w.WriteString("name", Text(k[1]!, at));
                        if (k.Count == 3)
                        {
                            var values = Obj(k[2]!, at);
                            Only(values, at, "int", "float", "string");
                            WriteEventValues(w, values, at);
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }

        /// <summary>
        /// Keys [time, value..., curve?] as objects; with a cycle length, a closing key equal to the first is added at
        /// that length unless the last key is there already, so a looping animation ends where it starts.
        /// </summary>
        private void WriteNumberKeys(Utf8JsonWriter w, string kind, JsonNode keys, string where, string[] fields, double? cycle)
        {
            var list = Arr(keys, where);
            // Without a key there would be no first one to copy when a cycle is closed below.
            if (list.Count == 0) throw Fail(where, "has no keys");
            w.WriteStartArray(kind);
            double lastTime = 0;
            JsonArray? first = null;
            for (int i = 0; i < list.Count; i++)
            {
                string at = $"{where}[{i}]";
                var k = Arr(list[i]!, at);
                int n = fields.Length;
                // The curve is recognised by the length of the key alone: for rotate, [0, 90] has
                // two entries and none, while a third entry is read as the curve.
                bool hasCurve = k.Count == n + 2;
                if (k.Count != n + 1 && !hasCurve) throw Fail(at, $"a key is [time, {string.Join(", ", fields)}] with an optional curve");
                first ??= k;
                // Ends up as the time of the key listed last, which is not necessarily the latest;
                // the order of the keys is not checked here.
                lastTime = Num(k[0]!, at);
                WriteKey(w, k, fields, lastTime, at);
            }
            // With a cycle of 2 and keys at 0 and 1, the first key's values are written again at
            // 2. A last key at 2 or beyond adds nothing.
            if (cycle is double end && lastTime < end) WriteKey(w, first!, fields, end, where + "[0]");
            w.WriteEndArray();
        }

        /// <summary>
        /// The time is passed apart from the key, because a closing key repeats the values and
        /// curve of the first key at another time.
        /// </summary>
        private void WriteKey(Utf8JsonWriter w, JsonArray k, string[] fields, double time, string at)
        {
            w.WriteStartObject();
            w.WriteNumber("time", time);
            for (int f = 0; f < fields.Length; f++) w.WriteNumber(fields[f], Num(k[f + 1]!, at));
            if (k.Count == fields.Length + 2)
            {
                string curve = Text(k[fields.Length + 1]!, at);
                // "linear" is left out, so naming it and giving no curve produce the same bytes.
                if (curve != "linear") w.WriteString("curve", curve);
            }
            w.WriteEndObject();
        }

        /// <summary>
        /// Closes a cycle in the same way as WriteNumberKeys, but with one text in place of the
        /// numbers. The colour is only checked to be text; its form is left to the read-back.
        /// </summary>
        private void WriteColorKeys(Utf8JsonWriter w, JsonNode keys, string where, double? cycle)
        {
            var list = Arr(keys, where);
            if (list.Count == 0) throw Fail(where, "has no keys");
            w.WriteStartArray("color");
            double lastTime = 0;
            JsonArray? first = null;
            for (int i = 0; i < list.Count; i++)
            {
                string at = $"{where}[{i}]";
                var k = Arr(list[i]!, at);
                if (k.Count is < 2 or > 3) throw Fail(at, "a key is [time, \"#rrggbbaa\"] with an optional curve");
                first ??= k;
                lastTime = Num(k[0]!, at);
                WriteColorKey(w, k, lastTime, at);
            }
            if (cycle is double end && lastTime < end) WriteColorKey(w, first!, end, where + "[0]");
            w.WriteEndArray();
        }

        private void WriteColorKey(Utf8JsonWriter w, JsonArray k, double time, string at)
        {
            w.WriteStartObject();
            w.WriteNumber("time", time);
            w.WriteString("color", Text(k[1]!, at));
            // The "is var" pattern always matches and merely names the text; a curve that is not
            // text still throws inside Text.
            if (k.Count == 3 && Text(k[2]!, at) is var curve && curve != "linear") w.WriteString("curve", curve);
            w.WriteEndObject();
        }

        private void WriteAttachmentKeys(Utf8JsonWriter w, JsonNode keys, string where)
        {
            w.WriteStartArray("attachment");
            int i = 0;
            foreach (var key in Arr(keys, where))
            {
                string at = $"{where}[{i++}]";
                var k = Arr(key!, at);
                if (k.Count != 2) throw Fail(at, "a key is [time, name or null]");
                w.WriteStartObject();
                w.WriteNumber("time", Num(k[0]!, at));
                // Null is a valid value here and is written as such; Text would refuse it.
                if (k[1] == null) w.WriteNull("name");
                else w.WriteString("name", Text(k[1]!, at));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }

        // --- source values -------------------------------------------------------------------------

        private void Only(JsonObject o, string where, params string[] allowed)
        {
            foreach (var (name, _) in o)
                if (System.Array.IndexOf(allowed, name) < 0) throw Fail(where, $"\"{name}\" is not a field here");
        }

        /// <summary>
        /// The indexer returns null both for an absent field and for one set to null, so either
        /// counts as missing.
        /// </summary>
        private JsonNode Need(JsonObject o, string field, string where) =>
            o[field] ?? throw Fail(where, $"\"{field}\" is missing");

        private JsonObject Obj(JsonNode? n, string where) => n as JsonObject ?? throw Fail(where, "must be an object");

        private JsonArray Arr(JsonNode? n, string where) => n as JsonArray ?? throw Fail(where, "must be a list");

        /// <summary>
        /// Takes JSON strings only: a number such as 5 is refused, not turned into "5".
        /// </summary>
        private string Text(JsonNode? n, string where) =>
            n is JsonValue v && v.TryGetValue(out string? s) ? s : throw Fail(where, $"{n?.ToJsonString() ?? "null"} is not a text");

        private double Num(JsonNode n, string where)
        {
            if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out double d))
                throw Fail(where, $"{n.ToJsonString()} is not a number");
            // A literal such as 1e999 can parse to infinity. Utf8JsonWriter throws an
            // ArgumentException for that, which the outer Build does not catch, so it must be
            // stopped here as an error of the rig.
            if (!double.IsFinite(d)) throw Fail(where, $"{n.ToJsonString()} is not a finite number");
            return d;
        }

        /// <summary>
        /// Accepts 3 but refuses 3.5, and numbers outside the range of a long.
        /// </summary>
        private long Whole(JsonNode n, string where) =>
            n is JsonValue v && v.TryGetValue(out long l) ? l : throw Fail(where, $"{n.ToJsonString()} is not a whole number");

        /// <summary>
        /// Accepts the JSON literals only; "true" in quotes is refused.
        /// </summary>
        private bool Flag(JsonNode n, string where) =>
            n is JsonValue v && v.TryGetValue(out bool b) ? b : throw Fail(where, $"{n.ToJsonString()} is not true or false");
    }
}
