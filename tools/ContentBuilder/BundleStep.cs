/*
 * Turns a JSON layout into zip bundles whose bytes repeat from build to build, plus a manifest
 * with the size, SHA-256 hash and asset paths of each bundle. Run picks the output root and calls
 * BuildAll, which decodes the layout, passes it to Build and then writes the manifest and two
 * settings files. Build checks names, versions and dependencies before it touches the disk, then
 * sends each bundle through Collect, Zip and WriteBytes, and ends with RemoveStale. Check mode
 * runs the same build into a temporary root and has Compare match bytes, so it relies on steady
 * ordering and fixed entry times.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Bundle;

namespace ContentBuilder;

/// <summary>
/// Builds the shipped bundles (zip archives named by bundle name) and the shipped manifest from
/// content/bundles/bundles.json, and copies the bundle and version-update settings to the built-in resources.
/// </summary>
public static class BundleStep
{
    public const string LayoutFile = "content/bundles/bundles.json";
    public const string SettingsFile = "content/bundles/BundleSettings.json";
    /// <summary>
    /// The step owns this folder: after a build RemoveStale deletes each file directly inside it
    /// that the layout does not call for.
    /// </summary>
    public const string BundleFolder = "assets/AssetBundle";
    public const string ManifestFile = "assets/Resources/manifest.json";
    public const string SettingsOutput = "assets/Resources/BundleSettings.json";
    public const string VersionUpdateSettingsFile = "content/versionupdate/VersionUpdateSettings.json";
    public const string VersionUpdateSettingsOutput = "assets/Resources/VersionUpdateSettings.json";

    /// <summary>Every entry gets this time, so a rebuild gives the same bytes.</summary>
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>How bundles are cut from the content folder.</summary>
    public sealed class Layout
    {
        /// <summary>
        /// Must parse as a DottedVersion, as must MinAppVersion; Build throws InvalidDataException
        /// otherwise.
        /// </summary>
        public string BundleVersion = "1.0.0";
        public int BundleCode = 1;
        public string MinAppVersion = "1.0.0";
        public List<BundleLayout> Bundles = new();
    }

    public sealed class BundleLayout
    {
        /// <summary>
        /// Serves as the file name in the bundle folder and as the key other bundles use in
        /// Dependencies, so it must be a plain name and unique by ordinal comparison.
        /// </summary>
        public string BundleName = "";
        /// <summary>
        /// A remote-only bundle is still zipped, hashed and listed in the manifest, but its file is
        /// not written to the bundle folder.
        /// </summary>
        public bool IsRemoteOnly;
        /// <summary>
        /// Only passed on to the manifest; it does not change what is built or written.
        /// </summary>
        public bool IsManualOnly;
        /// <summary>
        /// Names of bundles in the same layout, listed in any order; unknown names and cycles are
        /// rejected.
        /// </summary>
        public List<string> Dependencies = new();

        /// <summary>Source folders (relative to the repository) copied in whole, each under an asset path prefix.</summary>
        public List<FolderSource> Folders = new();

        /// <summary>Single files: asset path and source file (relative to the repository).</summary>
        public List<FileSource> Files = new();

        /// <summary>Template asset paths; the bundle holds a small marker per template, built by the template registry.</summary>
        public List<string> Templates = new();

        /// <summary>Adds every view template path of the view-to-template table.</summary>
        public bool IncludeViewTemplates;
    }

    public sealed class FolderSource
    {
        public string Source = "";
        /// <summary>
        /// Trailing slashes are dropped, and an empty prefix puts the files at the root of the
        /// asset paths.
        /// </summary>
        public string AssetPrefix = "";
    }

    public sealed class FileSource
    {
        /// <summary>
        /// Must be unique across the whole layout, not just within its bundle, because Build allows
        /// one owner per asset path.
        /// </summary>
        public string Asset = "";
        public string Source = "";
    }

    /// <summary>
    /// Builds the bundles, the manifest and the settings into the repository; with <paramref name="check"/> builds them
    /// aside and reports every file that differs from the committed one. Returns an exit code.
    /// </summary>
    public static int Run(string repoRoot, bool check, TextWriter output)
    {
        // Sources are read from repoRoot in both modes; only the place the outputs go changes, so
        // check mode leaves the repository's files as they are.
        string outputRoot = check ? Directory.CreateTempSubdirectory("bundles-check-").FullName : repoRoot;
        try
        {
            var manifest = BuildAll(repoRoot, outputRoot);
            output.WriteLine($"bundles: {manifest.BundleInfos.Count} bundles, version {manifest.BundleVersion} code {manifest.BundleCode}");
            if (!check) return 0;
            var differences = Compare(outputRoot, repoRoot);
            foreach (var difference in differences) output.WriteLine($"bundles: {difference} differs from the built one");
            return differences.Count == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // Collect's missing file and missing folder exceptions derive from IOException, so
            // they end up here as a message and exit code 1. Exception types outside the filter
            // pass on to the caller.
            output.WriteLine($"bundles: {e.Message}");
            return 1;
        }
        finally
        {
            // Without check, outputRoot is the repository itself, so this condition is what keeps
            // the recursive delete to the temporary folder.
            if (check) Directory.Delete(outputRoot, true);
        }
    }

    /// <summary>Builds every output of the step under <paramref name="outputRoot"/> and returns the manifest.</summary>
    public static Manifest BuildAll(string repoRoot, string outputRoot)
    {
        var layoutText = File.ReadAllText(Path.Combine(repoRoot, LayoutFile));
        // A layout file holding just the JSON literal null decodes to null, which is turned into
        // an error that Run can report.
        var layout = Utils.JsonHelper.Decode<Layout>(layoutText) ?? throw new InvalidDataException("empty bundle layout");
        // The bundles come before the manifest, so when Build throws, the previous manifest and
        // settings files stay as they were.
        var manifest = Build(repoRoot, layout, Path.Combine(outputRoot, BundleFolder));
        WriteText(Path.Combine(outputRoot, ManifestFile), Utils.JsonHelper.Encode(manifest));
        var settingsSource = Path.Combine(repoRoot, SettingsFile);
        // The settings are decoded and encoded again rather than copied byte for byte, so the
        // output has JsonHelper's formatting. A missing file or a JSON null gives a default
        // BundleSettings; the version-update settings below follow the same rule.
        var settings = File.Exists(settingsSource)
            ? Utils.JsonHelper.Decode<BundleSettings>(File.ReadAllText(settingsSource)) ?? new BundleSettings()
            : new BundleSettings();
        WriteText(Path.Combine(outputRoot, SettingsOutput), Utils.JsonHelper.Encode(settings));
        var updateSource = Path.Combine(repoRoot, VersionUpdateSettingsFile);
        var updateSettings = File.Exists(updateSource)
            ? Utils.JsonHelper.Decode<VersionUpdate.Runtime.VersionUpdateSettings>(File.ReadAllText(updateSource)) ?? new VersionUpdate.Runtime.VersionUpdateSettings()
            : new VersionUpdate.Runtime.VersionUpdateSettings();
        WriteText(Path.Combine(outputRoot, VersionUpdateSettingsOutput), Utils.JsonHelper.Encode(updateSettings));
        return manifest;
    }

    /// <summary>Relative paths of the step's outputs that differ between two roots (missing or extra files included).</summary>
    public static List<string> Compare(string builtRoot, string committedRoot)
    {
        var differences = new List<string>();
        // The three fixed outputs are always in the set, so one that is missing from both roots is
        // still reported. Sorting keeps the report in the same order on each run.
        var files = new SortedSet<string>(StringComparer.Ordinal) { ManifestFile, SettingsOutput, VersionUpdateSettingsOutput };
        foreach (var root in new[] { builtRoot, committedRoot })
        {
            // Both roots add their names to the set, so a bundle present on only one side is found
            // too. A root without the folder adds nothing.
            string folder = Path.Combine(root, BundleFolder);
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder)) files.Add(BundleFolder + "/" + Path.GetFileName(file));
        }
        foreach (var file in files)
        {
            string built = Path.Combine(builtRoot, file), committed = Path.Combine(committedRoot, file);
            // The existence tests come first so that ReadAllBytes is not called on a missing file;
            // absence on either side counts as a difference.
            if (!File.Exists(built) || !File.Exists(committed) || !File.ReadAllBytes(built).AsSpan().SequenceEqual(File.ReadAllBytes(committed)))
                differences.Add(file);
        }
        return differences;
    }

    /// <summary>Writes the bundles of a layout into <paramref name="bundleFolder"/> and returns their manifest.</summary>
    public static Manifest Build(string repoRoot, Layout layout, string bundleFolder)
    {
        if (!DottedVersion.TryParse(layout.BundleVersion, out _)) throw new InvalidDataException($"bad BundleVersion \"{layout.BundleVersion}\"");
        if (!DottedVersion.TryParse(layout.MinAppVersion, out _)) throw new InvalidDataException($"bad MinAppVersion \"{layout.MinAppVersion}\"");
        // Filled completely before dependencies are looked at, so a bundle may depend on one that
        // is listed after it.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in layout.Bundles)
        {
            if (!BundleNames.IsPlainName(b.BundleName)) throw new InvalidDataException($"bad bundle name \"{b.BundleName}\"");
            if (!names.Add(b.BundleName)) throw new InvalidDataException($"bundle \"{b.BundleName}\" is listed twice");
        }
        foreach (var b in layout.Bundles)
        {
            foreach (var dep in b.Dependencies)
            {
                if (!names.Contains(dep)) throw new InvalidDataException($"bundle \"{b.BundleName}\" depends on unknown \"{dep}\"");
            }
        }
        // Has to follow the checks above: CheckAcyclic indexes a dictionary by dependency name,
        // and an unknown or duplicate name would raise an exception type that Run does not catch.
        CheckAcyclic(layout);

        Directory.CreateDirectory(bundleFolder);
        var manifest = new Manifest
        {
            BundleVersion = layout.BundleVersion,
            BundleCode = layout.BundleCode,
            MinAppVersion = layout.MinAppVersion,
        };
        // Maps each asset path to the first bundle that holds it. Template paths count as well, so
        // two bundles naming the same template fail the build.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in layout.Bundles)
        {
            var entries = Collect(repoRoot, b);
            foreach (var path in entries.Keys)
            {
                if (!owners.TryAdd(path, b.BundleName)) throw new InvalidDataException($"\"{path}\" is in both {owners[path]} and {b.BundleName}");
            }
            // Zipped even when the bundle is remote-only, since the manifest entry needs the size
            // and hash of the archive.
            byte[] zip = Zip(entries);
            string target = Path.Combine(bundleFolder, b.BundleName);
            if (!b.IsRemoteOnly) WriteBytes(target, zip);
            // Size and Hash cover the finished zip, not its contents, with the hash as 64
            // lowercase hex digits. Dependencies are copied into a new list so that the manifest
            // and the layout do not share one.
            manifest.BundleInfos.Add(new BundleInfo
            {
                BundleName = b.BundleName,
                Size = zip.LongLength,
                Hash = Convert.ToHexStringLower(SHA256.HashData(zip)),
                IsRemoteOnly = b.IsRemoteOnly,
                IsManualOnly = b.IsManualOnly,
                Dependencies = new List<string>(b.Dependencies),
                Addressables = entries.Keys.ToList(),
            });
        }
        // Runs last, so a build that throws earlier deletes no old bundles.
        RemoveStale(bundleFolder, layout);
        return manifest;
    }

    /// <summary>
    /// Depth-first walk where a name is absent from state until visited, 1 while it is on the
    /// current path and 2 once its dependencies are done. With A needing B and B needing A,
    /// Visit(A) marks A, Visit(B) marks B, and the second Visit(A) finds 1 and throws. A bundle
    /// that needs itself fails the same way, while one shared by two others is found at 2 and
    /// skipped.
    /// </summary>
    private static void CheckAcyclic(Layout layout)
    {
        var deps = layout.Bundles.ToDictionary(b => b.BundleName, b => b.Dependencies, StringComparer.Ordinal);
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in deps.Keys) Visit(name);

        void Visit(string name)
        {
            if (state.TryGetValue(name, out int s))
            {
                if (s == 1) throw new InvalidDataException($"bundle dependencies form a cycle through \"{name}\"");
                return;
            }
            state[name] = 1;
            foreach (var dep in deps[name]) Visit(dep);
            state[name] = 2;
        }
    }

    /// <summary>Asset path → bytes of one bundle, in ordinal path order.</summary>
    private static SortedDictionary<string, byte[]> Collect(string repoRoot, BundleLayout b)
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Folders, files and templates all enter through here, so each path is checked and a
        // repeat within the bundle is an error instead of an overwrite.
        void Add(string assetPath, byte[] bytes)
        {
            if (!BundleNames.IsSafeAssetPath(assetPath)) throw new InvalidDataException($"bad asset path \"{assetPath}\" in {b.BundleName}");
            if (!entries.TryAdd(assetPath, bytes)) throw new InvalidDataException($"\"{assetPath}\" is listed twice in {b.BundleName}");
        }

        foreach (var folder in b.Folders)
        {
            string dir = Path.Combine(repoRoot, folder.Source);
            if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"{b.BundleName}: no folder {folder.Source}");
            // The dictionary orders the entries by itself; this sort only settles which bad or
            // repeated path is reported first.
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                // Asset paths use '/' on every platform. With prefix "ui/" and the file
                // "icons/a.png" below the folder, the path becomes "ui/icons/a.png".
                string relative = Path.GetRelativePath(dir, file).Replace(Path.DirectorySeparatorChar, '/');
                string prefix = folder.AssetPrefix.TrimEnd('/');
                Add(prefix.Length == 0 ? relative : prefix + "/" + relative, File.ReadAllBytes(file));
            }
        }
        foreach (var file in b.Files)
        {
            string source = Path.Combine(repoRoot, file.Source);
            if (!File.Exists(source)) throw new FileNotFoundException($"{b.BundleName}: no file {file.Source}");
            Add(file.Asset, File.ReadAllBytes(source));
        }
        // A copy, so that adding the view templates does not alter the layout's own list.
        var templates = new List<string>(b.Templates);
        if (b.IncludeViewTemplates) templates.AddRange(Res.ResDefine.UIAssets.Values.Distinct(StringComparer.Ordinal));
        foreach (var path in templates)
        {
            // A path already supplied by a folder or file keeps those bytes and gets no marker. A
            // template named twice is also passed over here, where Add would throw.
            if (entries.ContainsKey(path)) continue;
            Add(path, Encoding.UTF8.GetBytes(BundleAssetKinds.TemplateMarker(path)));
        }
        return entries;
    }

    private static byte[] Zip(SortedDictionary<string, byte[]> entries)
    {
        using var memory = new MemoryStream();
        // The archive must be disposed before memory is read, because the zip's central directory
        // is written on disposal; hence the inner using block.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in entries)
            {
                // Entries are stored as they are, so the archive bytes do not hang on how a
                // deflate implementation compresses.
                var entry = archive.CreateEntry(path, CompressionLevel.NoCompression);
                // CreateEntry stamps the current time, which would change the hash on each build.
                // The time has to be set before the entry is opened, as ZipArchive refuses it once
                // writing has begun.
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    // Bundles no longer in the layout leave the shipped folder.
    private static void RemoveStale(string bundleFolder, Layout layout)
    {
        // Remote-only bundles are left out, so a bundle switched to remote-only loses the file an
        // earlier build wrote.
        var keep = layout.Bundles.Where(b => !b.IsRemoteOnly).Select(b => b.BundleName).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(bundleFolder))
        {
            if (!keep.Contains(Path.GetFileName(file))) File.Delete(file);
        }
    }

    /// <summary>
    /// UTF-8 without a byte order mark and with one closing newline, so that equal text gives equal
    /// bytes for Compare.
    /// </summary>
    private static void WriteText(string path, string text) => WriteBytes(path, new UTF8Encoding(false).GetBytes(text + "\n"));

    private static void WriteBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // An unchanged file is not written again and keeps its modification time.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }
}
