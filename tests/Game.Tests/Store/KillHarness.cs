using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;
using Debug = Engine.Debug;

namespace Game.Tests.Store;

/// <summary>
/// Kill tests of every file the game writes: a child process (this test assembly run with <see cref="ChildFlag"/>)
/// writes ever newer generations of one file and is killed at random moments; the file it leaves must hold a whole
/// generation, the last confirmed one or the one under way, never a torn mix. CI runs a bounded number of kills;
/// <c>KILL_SOAK=1</c> runs the soak (500 kills of the save files, 100 of each other file).
/// </summary>
public class KillHarness
{
    internal const string ChildFlag = "--kill-child";
    internal static readonly bool Soak = Environment.GetEnvironmentVariable("KILL_SOAK") == "1";

    /// <summary>One written file: how the child writes generation n into a folder, and what generation the folder holds (0 none, -1 torn).</summary>
    internal sealed record Target(string Name, Action<string, int> Write, Func<string, int> Read)
    {
        /// <summary>What the parent runs for the children while they are killed (a server), if anything.</summary>
        public Func<IDisposable>? Parent { get; init; }
    }

    /// <summary>A generation's content: its number and a body whose size changes from write to write.</summary>
    private static string Body(int generation) => new('x', generation * 977 % 20_000);

    private static int ReadJson(string path, Func<JsonElement, (int Generation, string? Body)> pick)
    {
        if (!File.Exists(path)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var (generation, body) = pick(doc.RootElement);
            return body == Body(generation) ? generation : -1;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return -1;
        }
    }

    private sealed class Record
    {
        public int Generation;
        public string Body = "";
    }

    internal static readonly Target[] Targets =
    [
        // Stored preferences.
        new("prefs", (folder, n) =>
        {
            Application.SetDataPath(folder);
            PlayerPrefs.SetInt("generation", n);
            PlayerPrefs.SetString("body", Body(n));
            PlayerPrefs.Save();
        }, folder => ReadJson(Path.Combine(folder, PlayerPrefs.FileName),
            r => (r.GetProperty("ints").GetProperty("generation").GetInt32(), r.GetProperty("strings").GetProperty("body").GetString()))),
        // JSON records: the replay, questionnaire and support files go through this writer.
        new("json", (folder, n) => Assert.True(Utils.FileHelper.SaveStorageToPath(Path.Combine(folder, "PlayerReplay", "game.json"),
            new Record { Generation = n, Body = Body(n) })),
            folder => ReadJson(Path.Combine(folder, "PlayerReplay", "game.json"),
                r => (r.GetProperty("Generation").GetInt32(), r.GetProperty("Body").GetString()))),
        // Whole-file replacements: the bundle manifest, the platform state and the scheduled notifications.
        new("atomic", (folder, n) => AtomicFile.WriteText(Path.Combine(folder, "AssetBundle", "manifest.json"),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["Generation"] = n, ["Body"] = Body(n) })),
            folder => ReadJson(Path.Combine(folder, "AssetBundle", "manifest.json"),
                r => (r.GetProperty("Generation").GetInt32(), r.GetProperty("Body").GetString()))),
        // The replay file, through the replay's JSON sender: one game of one round per generation.
        new("replay", (folder, n) =>
        {
            Application.SetDataPath(folder);
            var sender = new Addons.PlayerReplaySystem.Runtime.DataSender.JsonDataSender("kill.json");
            sender.Send(new Addons.PlayerReplaySystem.Runtime.Data.Actions.NewGameAction { GameId = "g" + n });
            sender.Send(new Addons.PlayerReplaySystem.Runtime.Data.Actions.RoundAction { GameId = "g" + n, SeqId = n, GenBlocks = new int[Body(n).Length / 10] });
            Assert.True(sender.Save());
        }, folder => ReadJson(Path.Combine(folder, "PlayerReplay", "kill.json"), r =>
        {
            var round = r.GetProperty("RoundActions")[0];
            int n = round.GetProperty("SeqId").GetInt32();
            bool whole = round.GetProperty("GameId").GetString() == "g" + n && round.GetProperty("GenBlocks").GetArrayLength() == Body(n).Length / 10;
            return (n, whole ? Body(n) : null);
        })),
        // The questionnaire's list of finished surveys: generation n lists 1 to n.
        new("survey", (folder, n) => SurveyAt(folder).SetComplete(n), folder => ReadJson(Path.Combine(folder, "Store", "Survey", "SurveyStorage.dat"), r =>
        {
            var ids = r.GetProperty("CompleteId").EnumerateArray().Select(e => e.GetInt32()).ToList();
            return (ids.Count, ids.SequenceEqual(Enumerable.Range(1, ids.Count)) ? Body(ids.Count) : null);
        })),
        // The support record, at the support manager's path and in its shape.
        new("support", (folder, n) =>
        {
            Application.SetDataPath(folder);
            Assert.True(Utils.FileHelper.SaveStorageToPath(AIHelpConst.DataSavePath, new AIHelpData { LastUseDay = n, MsgCount = Body(n).Length }));
        }, folder => ReadJson(Path.Combine(folder, "ai_help_data"), r =>
        {
            int n = r.GetProperty("LastUseDay").GetInt32();
            return (n, r.GetProperty("MsgCount").GetInt32() == Body(n).Length ? Body(n) : null);
        })),
        // The version-update cache, at the check's path and in its shape.
        new("versioncache", (folder, n) => Assert.True(Utils.FileHelper.SaveStorageToPath(VersionCachePath(folder),
            new global::VersionUpdate.Runtime.VersionUpdateManifest { MinForceVersion = "1." + n, MinTipVersion = Body(n) })),
            folder => ReadJson(VersionCachePath(folder), r =>
            {
                string version = r.GetProperty("MinForceVersion").GetString()!;
                return (int.Parse(version[2..]), r.GetProperty("MinTipVersion").GetString());
            })),
        // The simulated platform's A/B state, through the A/B side.
        new("platform", (folder, n) => new AndroidSim.Kits.AbTestSide(new AndroidSim.Kits.PlatformFolder(folder), new AndroidSim.Kits.PlatformSettings()).setCountry(n + ":" + Body(n)),
            folder => ReadJson(Path.Combine(folder, AndroidSim.Kits.AbTestSide.StateFile), r =>
            {
                string country = r.GetProperty("country").GetString()!;
                int n = int.Parse(country[..country.IndexOf(':')]);
                return (n, country[(country.IndexOf(':') + 1)..]);
            })),
        // A downloaded bundle: fetched into its staging file, checked against its entry and renamed over the old one.
        new("download", Download, folder =>
        {
            string path = Path.Combine(folder, "bundle");
            if (!File.Exists(path)) return 0;
            string text = File.ReadAllText(path);
            int cut = text.IndexOf('\n');
            return cut > 0 && int.TryParse(text[..cut], out int n) && text[(cut + 1)..] == Body(n) ? n : -1;
        })
        {
            Parent = ServeBundles,
        },
    ];

    private static string VersionCachePath(string folder) =>
        Path.Combine(folder, global::VersionUpdate.Runtime.VersionUpdateDefine.ManifestRuntimeFolder, global::VersionUpdate.Runtime.VersionUpdateDefine.ManifestName);

    private static Survey.SurveyManager? _survey;

    /// <summary>The child's questionnaire manager, started once over the folder as the game starts it.</summary>
    private static Survey.SurveyManager SurveyAt(string folder)
    {
        if (_survey != null) return _survey;
        Utils.FileHelper.AssetTextLoader = _ => null;
        Survey.SurveyManager.RemoteHost = string.Empty;
        _survey = new Survey.SurveyManager(folder, Extras.SurveyKit.Device());
        _survey.Init();
        return _survey;
    }

    private const string BundleServerVariable = "KILL_BUNDLE_SERVER";

    private static byte[] BundleBytes(int n) => System.Text.Encoding.UTF8.GetBytes(n + "\n" + Body(n));

    /// <summary>
    /// The parent's bundle server: "/N" is generation N. (A child cannot serve itself: its loop runs inside the test
    /// assembly's start-up, which blocks every other thread that would run the assembly's code.)
    /// </summary>
    private static IDisposable ServeBundles()
    {
        var server = new App.LocalHttpServer(async (request, response) =>
        {
            var bytes = BundleBytes(int.Parse(request.Url!.AbsolutePath.TrimStart('/')));
            response.StatusCode = 200;
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
            response.Close();
        });
        Environment.SetEnvironmentVariable(BundleServerVariable, server.BaseUrl);
        return server;
    }

    private static int _staging;

    /// <summary>The child's download of generation n, fetched and kept as the downloader fetches and keeps a bundle.</summary>
    private static void Download(string folder, int n)
    {
        var bytes = BundleBytes(n);
        var info = new global::Bundle.BundleInfo { BundleName = "bundle", Size = bytes.Length, Hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) };
        string staged = Path.Combine(folder, $"bundle.{++_staging}.part");
        string url = Environment.GetEnvironmentVariable(BundleServerVariable) + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Utils.HttpHelper.FetchFileAsync(url, staged, info.Size, CancellationToken.None).GetAwaiter().GetResult());
        Assert.True(global::Bundle.BundleDownloader.Keep(staged, Path.Combine(folder, "bundle"), info));
    }

    public static TheoryData<string> TargetNames => new(Targets.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(TargetNames))]
    public void A_killed_writer_leaves_the_old_file_or_the_new_never_a_torn_one(string name)
    {
        var target = Targets.Single(t => t.Name == name);
        using var temp = new TempFolder();
        using var parent = target.Parent?.Invoke();
        var random = new Random(39);
        int confirmed = 0, kills = Soak ? 100 : 12;
        for (int kill = 0; kill < kills; kill++)
        {
            var saved = RunAndKill(name, temp.Path, random.Next(0, 4), random.Next(0, 9), out int started);
            confirmed = Math.Max(confirmed, started);
            if (saved.Count > 0) confirmed = saved[^1];
            int found = target.Read(temp.Path);
            Assert.True(found != -1, $"kill {kill}: a torn {name} file");
            Assert.True(found == confirmed || found == confirmed + 1, $"kill {kill}: {name} holds generation {found}, last confirmed {confirmed}");
            confirmed = found;
        }
    }

    /// <summary>
    /// Starts a child writing <paramref name="target"/> into <paramref name="folder"/> and kills it after
    /// <paramref name="writesBeforeKill"/> confirmed writes and <paramref name="delayMs"/> more; the generations it
    /// confirmed, and (<paramref name="started"/>) the one it found on start.
    /// </summary>
    internal static List<int> RunAndKill(string target, string folder, int writesBeforeKill, int delayMs, out int started)
    {
        string host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(KillHarness).Assembly.Location);
        info.ArgumentList.Add(ChildFlag);
        info.ArgumentList.Add(target);
        info.ArgumentList.Add(folder);

        using var child = Process.Start(info)!;
        string? first = child.StandardOutput.ReadLine();
        if (first == null || !first.StartsWith("ready "))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the child did not start: " + first + child.StandardError.ReadToEnd());
        }
        started = int.Parse(first!["ready ".Length..]);
        var saved = new List<int>();
        using var enough = new ManualResetEventSlim(writesBeforeKill == 0);
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith("saved ")) continue;
                lock (saved)
                {
                    saved.Add(int.Parse(line["saved ".Length..]));
                    if (saved.Count >= writesBeforeKill) enough.Set();
                }
            }
        });
        Assert.True(enough.Wait(TimeSpan.FromSeconds(30)), "the child stopped writing");
        Thread.Sleep(delayMs);
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        reader.Wait(TimeSpan.FromSeconds(10));
        lock (saved) return new List<int>(saved);
    }

    /// <summary>Entry of the child process: find the generation on disk, then write ever newer ones until killed.</summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void ChildEntry()
    {
        string[] args = Environment.GetCommandLineArgs();
        int at = Array.IndexOf(args, ChildFlag);
        if (at < 0 || at + 2 >= args.Length) return;

        Debug.ConsoleEnabled = false;
        string folder = args[at + 2];
        if (args[at + 1] == "store") StoreCrashTests.ChildLoop(folder);
        var target = Targets.Single(t => t.Name == args[at + 1]);
        int generation = Math.Max(0, target.Read(folder));
        var output = Console.Out;
        output.WriteLine("ready " + generation);
        output.Flush();
        while (true)
        {
            generation++;
            target.Write(folder, generation);
            output.WriteLine("saved " + generation);
            output.Flush();
        }
    }
}
