/*
 * Turns JSON sound recipes into WAV bytes and either writes them or, in check mode, compares them
 * with the files on disk. Run calls Build, which takes the recipe files in name order; BuildFile
 * expands the clips of one recipe and renders them in parallel, and Render makes the samples that
 * Wav.Encode packs. Inside Render, ReadVoices and Make translate settings into Voice objects,
 * Synth produces the sound, and the result is scaled, trimmed and faded. Writing starts after the
 * whole set has been built, so a RecipeException leaves the output untouched.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using ContentBuilder.Art;

namespace ContentBuilder.Sound;

/// <summary>
/// Synthesises the game's sounds from the recipes content/sound/*.json into 44.1 kHz 16-bit mono WAV files under
/// assets/Resources (a clip named "Sound/click" becomes assets/Resources/Sound/click.wav).
/// <para>
/// A recipe file has <c>instruments</c> (named voice settings) and <c>clips</c>. A clip has a <c>name</c>, its
/// <c>voices</c>, and optionally <c>length</c> (seconds; else the last voice's end plus the effects' tail),
/// <c>peak</c> (dBFS the loudest sample is brought to, -6 when absent), <c>reverb</c> {mix, room, damp},
/// <c>echo</c> {delay, feedback, mix}, <c>bpm</c> (times are then in beats) and <c>loop</c> (the tail wraps round to
/// the start so the clip repeats seamlessly; no fades). <c>each</c>, a list of objects, makes one clip per object,
/// with "$key" in the clip replaced by the object's value for that key.
/// </para>
/// <para>
/// A voice has <c>osc</c> (sine, triangle, square, saw, noise), <c>freq</c> (Hz or a note such as "C5", "F#4",
/// "Bb3", with "+n" or "-n" semitones), <c>to</c> and <c>glide</c> (a pitch slide), <c>at</c> and <c>len</c>,
/// the envelope <c>a</c>, <c>d</c>, <c>s</c>, <c>r</c> or an exponential <c>decay</c>, <c>gain</c>,
/// <c>partials</c> [[ratio, level, decay factor], ...], <c>fm</c> [ratio, index, decay], <c>vibrato</c> [rate, cents],
/// <c>filter</c> {type lowpass, highpass or bandpass, freq, to, q}, <c>use</c> (an instrument to start from), and
/// <c>notes</c> [[note, at, len, gain], ...] to play the same voice once per note.
/// </para>
/// A recipe that cannot be read stops the step naming the file and the clip; nothing is written then.
/// </summary>
public static class SoundStep
{
    public const string SourceFolder = "content/sound";
    public const string OutputRoot = "assets/Resources";
    /// <summary>The folders under the output root that this step owns (every file in them is one of its clips).</summary>
    public static readonly string[] OwnedFolders = ["Sound", "Music"];

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Returns 0 on success and 1 when a recipe fails or, with check set, when a file on disk
    /// differs. Check mode builds all the clips too, so it also finds recipe errors, but it does
    /// not write.
    /// </summary>
    public static int Run(string root, bool check, TextWriter output)
    {
        SortedDictionary<string, byte[]> clips;
        try
        {
            clips = Build(Path.Combine(root, SourceFolder));
        }
        catch (RecipeException e)
        {
            output.WriteLine($"sound: {e.Message}; nothing written");
            return 1;
        }
        string outRoot = Path.Combine(root, OutputRoot);
        if (check)
        {
            var differences = Compare(clips, outRoot);
            foreach (var d in differences) output.WriteLine($"sound: {OutputRoot}/{d} differs from its recipe");
            if (differences.Count == 0) output.WriteLine($"sound: {clips.Count} clips are up to date");
            return differences.Count == 0 ? 0 : 1;
        }
        Write(clips, outRoot);
        // The sizes are summed as long because a checked int sum would throw past 2 GiB; the
        // division drops the fraction of a KiB.
        output.WriteLine($"sound: {clips.Count} clips, {clips.Values.Sum(c => (long)c.Length) / 1024} KiB in {OutputRoot}/{string.Join(", ", OwnedFolders)}");
        return 0;
    }

    /// <summary>Relative paths (under the output root) whose bytes differ, missing and extra files included.</summary>
    public static List<string> Compare(SortedDictionary<string, byte[]> clips, string outRoot) =>
        OutputFiles.Differences(clips, outRoot, Owned(outRoot));

    /// <summary>
    /// The owned files are passed as a function, not a list, so the folders are listed when
    /// OutputFiles.Write asks for them and not before the call.
    /// </summary>
    private static void Write(SortedDictionary<string, byte[]> clips, string outRoot) =>
        OutputFiles.Write(clips, outRoot, () => Owned(outRoot));

    /// <summary>
    /// Takes in all file types at any depth, so a file put into an owned folder by hand counts as
    /// one of this step's outputs.
    /// </summary>
    private static IEnumerable<string> Owned(string outRoot) =>
        OwnedFolders.SelectMany(folder => OutputFiles.In(outRoot, folder, "*", SearchOption.AllDirectories));

    /// <summary>Every clip of every recipe in the folder: output path ("Sound/click.wav") → WAV bytes.</summary>
    public static SortedDictionary<string, byte[]> Build(string sourceFolder)
    {
        if (!Directory.Exists(sourceFolder)) throw new RecipeException($"no recipe folder {sourceFolder}");
        var clips = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Remembers which recipe made each clip name, across all recipe files, so a second use of
        // a name is an error and does not silently replace the first clip.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        // The file system promises no order, so the ordinal sort fixes which recipe is read first
        // and therefore which error or duplicate is reported.
        foreach (var file in Directory.GetFiles(sourceFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string recipe = $"{SourceFolder}/{Path.GetFileName(file)}";
            JsonElement doc;
            try
            {
                using var parsed = JsonDocument.Parse(File.ReadAllBytes(file), ReadOptions);
                // The clone outlives the JsonDocument, which is disposed at the end of this block;
                // the bare RootElement would be unusable afterwards.
                doc = parsed.RootElement.Clone();
            }
            catch (JsonException e) { throw new RecipeException($"{recipe}: not JSON: {e.Message}"); }
            RecipeScope.Scoped(recipe, () =>
            {
                foreach (var (name, wav) in BuildFile(doc))
                {
                    if (!owners.TryAdd(name, recipe)) throw new RecipeException($"clip \"{name}\" is already made by {owners[name]}");
                    clips[name + ".wav"] = wav;
                }
                return 0;
            });
        }
        return clips;
    }

    /// <summary>
    /// Works in three passes: expand the clips in order, render them in parallel, then collect them
    /// in order. The result keeps recipe order whichever clip finishes first.
    /// </summary>
    private static List<(string, byte[])> BuildFile(JsonElement doc)
    {
        if (doc.ValueKind != JsonValueKind.Object) throw new RecipeException("a recipe is a JSON object");
        var instruments = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (doc.TryGetProperty("instruments", out var inst))
        {
            if (inst.ValueKind != JsonValueKind.Object) throw new RecipeException("instruments must be an object");
            foreach (var p in inst.EnumerateObject()) instruments[p.Name] = p.Value;
        }
        if (!doc.TryGetProperty("clips", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new RecipeException("a recipe needs a list of clips");
        var concrete = new List<JsonElement>();
        int index = 0;
        foreach (var clip in list.EnumerateArray())
        {
            // Counted from 1, as the label for a clip that has no usable name: the third clip is
            // then reported as "clip 3".
            index++;
            string label = clip.ValueKind == JsonValueKind.Object && clip.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()! : $"{index}";
            concrete.AddRange(RecipeScope.Scoped($"clip {label}", () => Expand(clip)));
        }
        // Clips are independent, so they render side by side; the first failing clip in recipe order is reported.
        var wavs = new byte[concrete.Count][];
        var errors = new RecipeException?[concrete.Count];
        // Each iteration fills only its own slot in wavs or errors, so no lock is needed. The
        // instruments dictionary is shared but only read while clips render; keep it that way.
        Parallel.For(0, concrete.Count, i =>
        {
            string name = concrete[i].GetProperty("name").GetString()!;
            // The exception is stored, not thrown, so that the loop below can pick the first one
            // in recipe order instead of whichever thread failed first.
            try { wavs[i] = RecipeScope.Scoped($"clip {name}", () => Wav.Encode(Render(concrete[i], instruments))); }
            catch (RecipeException e) { errors[i] = e; }
        });
        var result = new List<(string, byte[])>();
        for (int i = 0; i < concrete.Count; i++)
        {
            if (errors[i] != null) throw errors[i]!;
            result.Add((concrete[i].GetProperty("name").GetString()!, wavs[i]));
        }
        return result;
    }

    /// <summary>The clip itself, or one copy per entry of its <c>each</c> list with "$key" replaced.</summary>
    private static List<JsonElement> Expand(JsonElement clip)
    {
        if (clip.ValueKind != JsonValueKind.Object) throw new RecipeException("a clip is an object");
        if (!clip.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || !IsClipName(n.GetString()!))
            throw new RecipeException("a clip needs a name of folder and file parts (letters, digits, _ and {key}), such as \"Sound/click\"");
        if (!clip.TryGetProperty("each", out var each)) return [clip];
        if (each.ValueKind != JsonValueKind.Array || each.GetArrayLength() == 0) throw new RecipeException("each must be a list of objects");
        // Keys are replaced in the raw JSON text and the copy is parsed again, so a key works
        // anywhere in the clip, in the name as well as deep inside a voice.
        string text = clip.GetRawText();
        var result = new List<JsonElement>();
        foreach (var entry in each.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object) throw new RecipeException("each must be a list of objects");
            string copy = text;
            // Longer keys first, so "$root2" is not taken for "$root" followed by "2".
            foreach (var p in entry.EnumerateObject().OrderByDescending(p => p.Name.Length))
            {
                // A string is inserted without its quotes and other values as their JSON text.
                // With {"n": 2, "f": 440}, "Sound/step{n}" becomes "Sound/step2" and "freq": "$f"
                // becomes "freq": "440", still a string, which Number and Pitch accept.
                string value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                copy = copy.Replace("$" + p.Name, value, StringComparison.Ordinal).Replace("{" + p.Name + "}", value, StringComparison.Ordinal);
            }
            using var parsed = JsonDocument.Parse(copy);
            var concrete = parsed.RootElement.Clone();
            string name = concrete.GetProperty("name").GetString()!;
            // A "$" or brace still present means a key was left unfilled. The search for "$"
            // covers the whole copy, the each list included, so no text in such a clip may contain
            // that sign for another purpose.
            if (name.Contains('{') || copy.Contains('$'))
                throw new RecipeException($"clip \"{name}\" uses a $key or {{key}} that its each entry does not give");
            result.Add(concrete);
        }
        return result;
    }

    /// <summary>
    /// Requiring an owned folder as the first part keeps the clip where Compare and Write look for
    /// it: "Sound/ui/click" passes, while "click" and "Other/click" do not. Braces are allowed
    /// because this runs before the {key} parts are filled in.
    /// </summary>
    private static bool IsClipName(string name)
    {
        var parts = name.Split('/');
        return parts.Length >= 2 && Array.IndexOf(OwnedFolders, parts[0]) >= 0
            && parts.All(p => p.Length > 0 && p.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '{' or '}'));
    }

    /// <summary>
    /// Render rejects keys outside this set, so a misspelt setting is not ignored in silence.
    /// "each" has to stay in it because an expanded copy still carries its each list. A new clip
    /// setting must be added here too.
    /// </summary>
    private static readonly HashSet<string> ClipKeys = new(StringComparer.Ordinal)
        { "name", "each", "voices", "length", "peak", "reverb", "echo", "bpm", "loop" };

    /// <summary>
    /// Checked after instrument and voice are merged, so it covers the keys of both; "use" is among
    /// them because the merged settings still contain it.
    /// </summary>
    private static readonly HashSet<string> VoiceKeys = new(StringComparer.Ordinal)
        { "use", "osc", "freq", "to", "glide", "at", "len", "a", "d", "s", "r", "decay", "gain", "partials", "fm", "vibrato", "filter", "notes" };

    /// <summary>Renders a clip to samples in the range -1 to 1.</summary>
    public static double[] Render(JsonElement clip, IReadOnlyDictionary<string, JsonElement> instruments)
    {
        foreach (var p in clip.EnumerateObject())
            if (!ClipKeys.Contains(p.Name)) throw new RecipeException($"unknown key \"{p.Name}\"");
        // Seconds per beat: 120 bpm gives 60 / 120 = 0.5. Without bpm the factor is 1, so the same
        // multiplications leave times in seconds.
        double beat = clip.TryGetProperty("bpm", out var bpmEl) ? 60 / Positive(bpmEl, "bpm") : 1;
        if (!clip.TryGetProperty("voices", out var voicesEl) || voicesEl.ValueKind != JsonValueKind.Array || voicesEl.GetArrayLength() == 0)
            throw new RecipeException("a clip needs a list of voices");
        var voices = new List<Voice>();
        int index = 0;
        foreach (var v in voicesEl.EnumerateArray())
        {
            index++;
            int at = index;
            // ReadVoices is a lazy iterator, so AddRange has to run inside the scope; otherwise
            // its errors would surface outside and lose the voice number. That number, counted
            // from 1, is also the voice's seed.
            RecipeScope.Scoped($"voice {at}", () => { voices.AddRange(ReadVoices(v, instruments, beat, (uint)at)); return 0; });
        }
        bool loop = clip.TryGetProperty("loop", out var loopEl) && loopEl.ValueKind == JsonValueKind.True;
        // Extra time for the effects to die away: one second for reverb and six delays for echo,
        // so the default delay of 0.15 s adds 0.9 s. The echo delay is in seconds even when the
        // clip has a bpm.
        double tail = 0;
        if (clip.TryGetProperty("reverb", out _)) tail += 1.0;
        if (clip.TryGetProperty("echo", out var echoEl)) tail += Num(echoEl, "delay", 0.15) * 6;
        // A given length is in beats when there is a bpm (8 at 120 bpm is 4 s) and is taken as it
        // stands, without the tail; sound beyond it is cut off unless the clip loops.
        double length = clip.TryGetProperty("length", out var lenEl)
            ? Positive(lenEl, "length") * (clip.TryGetProperty("bpm", out _) ? beat : 1)
            : voices.Max(v => v.At + v.Duration) + tail;
        if (length > 120) throw new RecipeException($"length {length:0.##} s is more than two minutes");
        int samples = (int)Math.Round(length * Synth.Rate);
        // A loop renders past its end and folds the overhang back onto its start.
        int rendered = loop ? samples + (int)Math.Round((voices.Max(v => v.At + v.Duration) - length + tail + 0.5) * Synth.Rate) : samples;
        // When the voices stop long before the loop point the overhang is negative, and the buffer
        // must still cover the full length.
        rendered = Math.Max(rendered, samples);
        var buffer = new double[rendered];
        foreach (var v in voices) Synth.Render(v, buffer);
        // Echo comes before reverb, so the repeats are reverberated as well; both change the
        // buffer in place and need all voices mixed in first.
        if (clip.TryGetProperty("echo", out echoEl))
            RecipeScope.Scoped("echo", () => { Synth.Echo(buffer, Num(echoEl, "delay", 0.15), Num(echoEl, "feedback", 0.3), Num(echoEl, "mix", 0.3)); return 0; });
        if (clip.TryGetProperty("reverb", out var rev))
            RecipeScope.Scoped("reverb", () => { Synth.Reverb(buffer, Num(rev, "mix", 0.2), Num(rev, "room", 0.75), Num(rev, "damp", 0.4)); return 0; });

        var output = new double[samples];
        // In a loop, sample i lands on i % samples, so the overhang adds to the opening and the
        // tail is heard across the seam. Without a loop, rendered equals samples and this is a
        // plain copy.
        for (int i = 0; i < rendered; i++) output[loop ? i % samples : Math.Min(i, samples - 1)] += i < samples || loop ? buffer[i] : 0;
        double peak = clip.TryGetProperty("peak", out var peakEl) ? Number(peakEl, "peak") : -6;
        if (peak > 0 || peak < -40) throw new RecipeException("peak must be -40 to 0 dBFS");
        double max = output.Max(Math.Abs);
        // Guards the division below, for instance when all gains are 0.
        if (max < 1e-9) throw new RecipeException("the clip is silent");
        // Converts dBFS to an amplitude: -6 gives 10^(-0.3), about 0.501. As the loudest sample is
        // brought to that value, voice gains matter only relative to one another. A peak of at
        // most 0 keeps samples within -1 to 1.
        double scale = Math.Pow(10, peak / 20) / max;
        for (int i = 0; i < samples; i++) output[i] *= scale;
        if (!loop && !clip.TryGetProperty("length", out _))
        {
            // A decaying sound ends where its tail falls below -54 dBFS (then fades out over the last 40 ms).
            int last = samples - 1;
            while (last > 0 && Math.Abs(output[last]) < 0.002) last--;
            // Keeps 1764 samples (40 ms) after the last audible one, the same span as the fade-out
            // below, so that the fade falls on the quiet remainder and not on the audible part.
            samples = Math.Min(samples, last + 1 + Synth.Rate / 25);
            Array.Resize(ref output, samples);
        }
        if (!loop)
        {
            // At full size the fades are 88 and 1764 samples. The cap of a quarter each keeps them
            // from overlapping in a very short clip: with 1000 samples the fade-out shrinks to
            // 250. A loop gets neither, since a dip would be heard at the seam.
            int fadeIn = Math.Min(samples / 4, Synth.Rate * 2 / 1000), fadeOut = Math.Min(samples / 4, Synth.Rate * 40 / 1000);
            for (int i = 0; i < fadeIn; i++) output[i] *= i / (double)fadeIn;
            for (int i = 0; i < fadeOut; i++) output[samples - 1 - i] *= i / (double)fadeOut;
        }
        return output;
    }

    /// <summary>
    /// Yields one Voice, or one per entry of notes. Make is called afresh for each note, so changes
    /// to one note's Voice do not carry over to the next.
    /// </summary>
    private static IEnumerable<Voice> ReadVoices(JsonElement v, IReadOnlyDictionary<string, JsonElement> instruments, double beat, uint seed)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new RecipeException("a voice is an object");
        var settings = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (v.TryGetProperty("use", out var use))
        {
            string name = use.ValueKind == JsonValueKind.String ? use.GetString()! : "";
            if (!instruments.TryGetValue(name, out var instrument)) throw new RecipeException($"no instrument \"{name}\"");
            foreach (var p in instrument.EnumerateObject()) settings[p.Name] = p.Value;
        }
        // The voice's keys overwrite the instrument's, key by key and not in depth: a voice with
        // its own "filter" replaces the instrument's whole filter object. An instrument's own
        // "use" is not followed.
        foreach (var p in v.EnumerateObject()) settings[p.Name] = p.Value;
        foreach (var key in settings.Keys)
            if (!VoiceKeys.Contains(key)) throw new RecipeException($"unknown key \"{key}\"");

        if (!settings.TryGetValue("notes", out var notes))
        {
            yield return Make(settings, beat, seed);
            yield break;
        }
        if (notes.ValueKind != JsonValueKind.Array) throw new RecipeException("notes must be a list of [note, at, len, gain]");
        int i = 0;
        foreach (var note in notes.EnumerateArray())
        {
            i++;
            if (note.ValueKind != JsonValueKind.Array || note.GetArrayLength() < 3 || note.GetArrayLength() > 4)
                throw new RecipeException($"note {i}: expected [note, at, len] or [note, at, len, gain]");
            // Gives each note its own noise seed, so repeated noise hits differ from one another
            // yet stay the same from build to build: voice 2, note 3 gives 2 * 977 + 3 = 1957.
            var voice = Make(settings, beat, seed * 977 + (uint)i);
            var parts = note.EnumerateArray().ToArray();
            double baseFreq = voice.Freq;
            voice.Freq = RecipeScope.Scoped($"note {i}", () => Pitch(parts[0]));
            // Keeps the interval of the slide when the note replaces the base pitch: freq 440 with
            // to 880, played at 220, slides to 440. Without a freq setting the base is the Voice
            // default of 440.
            if (!double.IsNaN(voice.To)) voice.To *= voice.Freq / baseFreq;
            // A note's time counts from the voice's own at: at 120 bpm, voice at 1 and note at 2
            // start at 0.5 + 1 = 1.5 s. The note's len replaces the voice's, whereas its gain
            // multiplies it.
            voice.At += RecipeScope.Scoped($"note {i}", () => Number(parts[1], "at")) * beat;
            voice.Len = RecipeScope.Scoped($"note {i}", () => Positive(parts[2], "len")) * beat;
            if (parts.Length == 4) voice.Gain *= RecipeScope.Scoped($"note {i}", () => Number(parts[3], "gain"));
            yield return voice;
        }
    }

    /// <summary>
    /// Builds a Voice from merged settings; a key that is absent leaves the default from the Voice
    /// class. Values are checked here because Synth does not check them again.
    /// </summary>
    private static Voice Make(Dictionary<string, JsonElement> s, double beat, uint seed)
    {
        // Multiplying by an odd number modulo 2^32 keeps different seeds different while moving
        // neighbouring ones far apart.
        var v = new Voice { Seed = seed * 2654435761u + 12345u };
        if (s.TryGetValue("osc", out var osc))
        {
            string w = osc.ValueKind == JsonValueKind.String ? osc.GetString()! : "";
            v.Wave = w switch
            {
                "sine" => Wave.Sine, "triangle" => Wave.Triangle, "square" => Wave.Square, "saw" => Wave.Saw, "noise" => Wave.Noise,
                _ => throw new RecipeException($"unknown osc \"{w}\" (sine, triangle, square, saw or noise)"),
            };
        }
        if (s.TryGetValue("freq", out var f)) v.Freq = RecipeScope.Scoped("freq", () => Pitch(f));
        if (s.TryGetValue("to", out var to)) v.To = RecipeScope.Scoped("to", () => Pitch(to));
        // Of the voice's times, glide, at and len follow the beat. The envelope times and decays
        // below stay in seconds, so a change of tempo does not alter the attack or the ring of a
        // note.
        if (s.TryGetValue("glide", out var g)) v.Glide = Positive(g, "glide") * beat;
        if (s.TryGetValue("at", out var at)) v.At = Number(at, "at") * beat;
        if (v.At < 0) throw new RecipeException("at must not be negative");
        if (s.TryGetValue("len", out var len)) v.Len = Positive(len, "len") * beat;
        if (s.TryGetValue("a", out var a)) v.A = NonNegative(a, "a");
        if (s.TryGetValue("d", out var d)) v.D = NonNegative(d, "d");
        if (s.TryGetValue("s", out var sus)) v.S = Math.Clamp(Number(sus, "s"), 0, 1);
        if (s.TryGetValue("r", out var r)) v.R = NonNegative(r, "r");
        // Must be above 0 because Voice.Decay of 0 means that the attack, decay, sustain, release
        // envelope is used.
        if (s.TryGetValue("decay", out var dec)) v.Decay = Positive(dec, "decay");
        if (s.TryGetValue("gain", out var gain)) v.Gain = NonNegative(gain, "gain");
        if (s.TryGetValue("partials", out var parts))
        {
            if (parts.ValueKind != JsonValueKind.Array || parts.GetArrayLength() == 0) throw new RecipeException("partials must be a list of [ratio, level, decay factor]");
            v.Partials = parts.EnumerateArray().Select(p =>
            {
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() < 2) throw new RecipeException("a partial is [ratio, level] or [ratio, level, decay factor]");
                var x = p.EnumerateArray().ToArray();
                // The level may be negative, which inverts the partial. A missing decay factor
                // becomes 1, so the partial fades exactly with the voice.
                return (Positive(x[0], "ratio"), Number(x[1], "level"), x.Length > 2 ? Positive(x[2], "decay factor") : 1.0);
            }).ToList();
        }
        if (s.TryGetValue("fm", out var fm))
        {
            var x = List(fm, "fm", 2, 3);
            v.FmRatio = Positive(x[0], "fm ratio"); v.FmIndex = NonNegative(x[1], "fm index");
            if (x.Length > 2) v.FmDecay = Positive(x[2], "fm decay");
        }
        if (s.TryGetValue("vibrato", out var vib))
        {
            var x = List(vib, "vibrato", 2, 2);
            v.VibratoRate = Positive(x[0], "vibrato rate"); v.VibratoCents = NonNegative(x[1], "vibrato cents");
        }
        if (s.TryGetValue("filter", out var filter))
        {
            if (filter.ValueKind != JsonValueKind.Object) throw new RecipeException("filter must be an object");
            string type = filter.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            v.Filter = type switch
            {
                "lowpass" => FilterKind.Lowpass, "highpass" => FilterKind.Highpass, "bandpass" => FilterKind.Bandpass,
                _ => throw new RecipeException($"unknown filter type \"{type}\" (lowpass, highpass or bandpass)"),
            };
            // Filter frequencies go through Positive and not Pitch, so they are given in Hz and a
            // note such as "C5" is refused. Both ends must be above 0 because Synth sweeps by
            // their ratio.
            v.FilterFreq = filter.TryGetProperty("freq", out var ff) ? Positive(ff, "filter freq") : 1000;
            if (filter.TryGetProperty("to", out var ft)) v.FilterTo = Positive(ft, "filter to");
            v.FilterQ = filter.TryGetProperty("q", out var q) ? Positive(q, "filter q") : 0.707;
        }
        return v;
    }

    /// <summary>
    /// Both bounds are inclusive; the check lets callers index the first min entries without
    /// testing the length.
    /// </summary>
    private static JsonElement[] List(JsonElement e, string what, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            throw new RecipeException($"{what} must be a list of {min} to {max} numbers");
        return e.EnumerateArray().ToArray();
    }

    /// <summary>
    /// Falls back when the key is absent or obj is not an object, so "reverb": true switches the
    /// effect on with all its defaults. A key that is present but not numeric still fails in
    /// Number.
    /// </summary>
    private static double Num(JsonElement obj, string key, double fallback) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) ? Number(v, key) : fallback;

    private static double Number(JsonElement e, string what)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        // Numbers in strings are needed for each: "$f" sits inside quotes, so its value arrives as
        // "440". The invariant culture keeps the decimal point independent of the machine's
        // settings.
        if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        throw new RecipeException($"{what}: expected a number, found {RecipeScope.Describe(e)}");
    }

    private static double Positive(JsonElement e, string what)
    {
        double v = Number(e, what);
        // Written as !(v > 0) and not v <= 0 so that NaN, which can be parsed from a string, is
        // refused as well.
        if (!(v > 0) || double.IsInfinity(v)) throw new RecipeException($"{what} must be above 0");
        return v;
    }

    private static double NonNegative(JsonElement e, string what)
    {
        double v = Number(e, what);
        if (!(v >= 0) || double.IsInfinity(v)) throw new RecipeException($"{what} must not be negative");
        return v;
    }

    /// <summary>A pitch: a frequency in Hz, or a note name with its octave ("A4" is 440 Hz) and optional "+n"/"-n" semitones.</summary>
    public static double Pitch(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return Positive(e, "frequency");
        if (e.ValueKind != JsonValueKind.String) throw new RecipeException($"expected a note or a frequency, found {RecipeScope.Describe(e)}");
        string s = e.GetString()!.Replace(" ", "", StringComparison.Ordinal);
        // Tried before the note reading, so "440" from a filled-in key is taken as Hz.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double hz) && hz > 0) return hz;
        int pos = 0;
        // The position in this text is the semitone above C: C 0, D 2, E 4, F 5, G 7, A 9, B 11.
        // The gaps stand for the black keys, and other letters give -1.
        int step = s.Length > 0 ? "C D EF G A B".IndexOf(char.ToUpperInvariant(s[0])) : -1;
        if (step < 0 || s[0] == ' ') throw new RecipeException($"cannot read \"{s}\" as a note");
        pos++;
        // An accidental may step outside the octave without special care: "Cb4" has step -1,
        // giving 5 * 12 - 1 = 59, which is B3.
        if (pos < s.Length && s[pos] == '#') { step++; pos++; }
        else if (pos < s.Length && s[pos] == 'b') { step--; pos++; }
        int octaveStart = pos;
        // A minus directly after the letter or accidental belongs to the octave, one after the
        // octave digits to the shift: "C-1" is octave -1, "C4-1" is a semitone below C4. The
        // octave is required, so "C" alone fails.
        if (pos < s.Length && s[pos] == '-') pos++;
        while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
        if (!int.TryParse(s.AsSpan(octaveStart, pos - octaveStart), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave))
            throw new RecipeException($"cannot read \"{s}\" as a note");
        int shift = 0;
        if (pos < s.Length)
        {
            if ((s[pos] != '+' && s[pos] != '-') || !int.TryParse(s.AsSpan(pos), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out shift))
                throw new RecipeException($"cannot read \"{s}\" as a note");
        }
        // MIDI numbering, with C4 as 60 and A4 as 69. "C4+7" gives 60 + 7 = 67, and 440 *
        // 2^(-2/12) is about 392 Hz.
        int midi = (octave + 1) * 12 + step + shift;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }
}

/// <summary>16-bit PCM mono WAV files.</summary>
public static class Wav
{
    /// <summary>
    /// Writes a 44-byte header and then the samples, little-endian as BinaryWriter does. The type
    /// of each argument sets how many bytes go out, so the short casts are part of the format.
    /// </summary>
    public static byte[] Encode(double[] samples)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        // The u8 literals write just their bytes; Write(string) would put a length prefix in front
        // and break the header.
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: one second has 88200 data bytes,
        // so 88236 is written.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Synth.Rate);
        w.Write(Synth.Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Scales 1.0 to 32767; the clamp prevents a value beyond full scale from wrapping to the
        // opposite sign in the cast.
        foreach (double s in samples) w.Write((short)Math.Clamp(Math.Round(s * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
