/*
 * Seeds sound player files, damages them through HostileInput and hands them to the code that owns
 * them, one property test per kind of file. The tests share CheckFile, which writes a case to
 * disk, calls the test's read delegate and judges the outcome from the files left behind. The
 * delegates build new managers per case, so nothing held in memory carries over. The constructor
 * points process-wide settings at a temporary folder, and Dispose undoes the paths and the asset
 * loader.
 */
using System.Text;
using Engine;
using Logic;
using Game.Tests.App;
using Game.Tests.Extras;
using Game.Tests.Store;
using Survey;
using Utils;

namespace Game.Tests.Hostile;

/// <summary>
/// The files in the data folder that hold what a player did (the questionnaire's, the support record, the A/B
/// state) under damage: each is read as its value or, refused with a logged error, set aside whole as "*.damaged"
/// before anything can write over it; what the game then writes reads back the same.
/// </summary>
[Collection("Engine")]
public sealed class HostilePlayerFileTests : IDisposable
{
    private const long MiB = 1 << 20;
    private readonly TempFolder _data = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the loader as it was
    /// before the constructor replaces it, ready for Dispose to put back.
    /// </summary>
    private readonly Func<string, string?>? _assets = FileHelper.AssetTextLoader;

    public HostilePlayerFileTests()
    {
        SchedulerHelper.Reset();
        FileHelper.AssetTextLoader = _ => null;
        SurveyManager.RemoteHost = string.Empty;
        Game.Testing.SimulatedKits.Start(_data.Path);
        Application.SetDataPath(_data.Path);
    }

    /// <summary>
    /// The data path is cleared before the temporary folder is disposed, so the setting does not
    /// outlive the folder it names.
    /// </summary>
    public void Dispose()
    {
        FileHelper.AssetTextLoader = _assets;
        SchedulerHelper.Reset();
        Application.SetDataPath(null);
        Application.SetAssetsPath(null);
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Writes each case into <paramref name="path"/> and reads it with <paramref name="read"/>: a refused file must be
    /// the damaged copy beside it, byte for byte, with an error logged; a read one stays where it was.
    /// </summary>
    private void CheckFile(string path, IReadOnlyList<byte[]> seeds, Action read, long allocationBound)
    {
        int refused = 0;
        // The allocation bound covers this whole lambda, file writes and assertions included, not
        // just the read.
        HostileInput.Check(HostileInput.Mutations(seeds), bytes =>
        {
            // A copy left by the previous case would make a sound file look refused below.
            FileHelper.DeleteFile(path + DamagedFile.Suffix);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            int errors = _log.Of(LogType.Error).Count;
            read();
            if (File.Exists(path + DamagedFile.Suffix))
            {
                refused++;
                Assert.Equal(bytes, File.ReadAllBytes(path + DamagedFile.Suffix));
                Assert.True(_log.Of(LogType.Error).Count > errors, "set aside without an error");
            }
            else
            {
                // Existence is enough here: the read may have written new content to the path, so
                // the bytes are not compared.
                Assert.True(File.Exists(path), "the file went without a copy");
            }
        }, allocationBound);
        // Both outcomes must occur: with 300 cases, 1 to 299 refusals pass. An untouched seed is
        // drawn with weight 1 in 12, about 25 of those 300.
        Assert.InRange(refused, 1, HostileInput.Cases - 1);
    }

    [Fact]
    public void Questionnaire_files_are_read_or_set_aside_and_a_running_survey_takes_answers()
    {
        var survey = SurveyKit.FourPages();
        var env = SurveyKit.Device();
        var first = new SurveyManager(_data.Path, env);
        // The config has to be on disk before Init, because the steps after it rely on a
        // Controller.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.GetDirectoryName(first.RemoteConfigCachePath)!).FullName, "SurveyConfig.json"), JsonHelper.Encode(survey));
        first.Init();
        first.Controller!.InitUI(new FakeSurveyPage());
        first.Controller.OnSingleSelect(1, 11);
        first.Controller.OnClickNext();
        first.Controller.OnMultiSelect(2, 21, 24);
        first.Controller.OnInput(2, 23, "why not");
        // Config and record are copied while the survey is half answered; the storage file is
        // copied after SetComplete(3).
        var seeds = new Dictionary<string, byte[]>
        {
            [first.RemoteConfigCachePath] = File.ReadAllBytes(first.RemoteConfigCachePath),
            [first.RecordPath] = File.ReadAllBytes(first.RecordPath),
        };
        first.SetComplete(3);
        seeds[first.StoragePath] = File.ReadAllBytes(first.StoragePath);

        foreach (var (path, seed) in seeds)
        {
            CheckFile(path, [seed], () =>
            {
                var manager = new SurveyManager(_data.Path, env);
                manager.Init();
                // A damaged file may leave no survey to run; SetComplete is still exercised then.
                if (manager.Controller is { } c)
                {
                    c.InitUI(new FakeSurveyPage());
                    c.OnSingleSelect(1, 12);
                    c.OnClickNext();
                    c.CanClickNextBtn(c.CurPageId);
                    c.OnClickPrevious();
                }
                manager.SetComplete(5);
                // Comparing as JSON checks values rather than references: what is in memory must
                // equal what was saved.
                Assert.Equal(JsonHelper.Encode(manager.Storage), JsonHelper.Encode(JsonHelper.Decode<SurveyStorage>(File.ReadAllText(manager.StoragePath))));
            }, 16 * MiB);
            // Restores the sound bytes so that the next file is tested without this one damaged.
            File.WriteAllBytes(path, seed);
        }
    }

    [Fact]
    public void The_support_record_is_read_or_set_aside()
    {
        string path = AIHelpConst.DataSavePath;
        var seeds = new List<byte[]> { Encoding.UTF8.GetBytes("""{"LastUseDay":20440,"MsgCount":3}"""), Encoding.UTF8.GetBytes("""{"LastUseDay":-1,"MsgCount":0}""") };
        CheckFile(path, seeds, () => new AIHelpManager().Init(), 4 * MiB);
    }

    [Fact]
    public void The_A_B_state_is_read_or_set_aside_and_the_experiments_still_answer()
    {
        Application.SetAssetsPath(Path.Combine(HostileInput.RepoRoot, "assets"));
        var folder = new AndroidSim.Kits.PlatformFolder(Path.Combine(_data.Path, AndroidSim.Kits.PlatformFolder.FolderName));
        var side = new AndroidSim.Kits.AbTestSide(folder, new AndroidSim.Kits.PlatformSettings());
        // The setters run first so that the state file exists when it is read as a seed.
        side.setGroupId("17");
        side.setCountry("DE");
        var seeds = new List<byte[]> { File.ReadAllBytes(side.StatePath), Encoding.UTF8.GetBytes("""{"groupId":"ab-c","country":""}""") };
        CheckFile(side.StatePath, seeds, () =>
        {
            var ab = new AndroidSim.Kits.AbTestSide(folder, new AndroidSim.Kits.PlatformSettings());
            Assert.NotEmpty(ab.getGroupId());
            // These results are dropped: the calls just have to return without throwing.
            ab.getCountry();
            ab.getAllTag();
            Assert.NotNull(JsonObjectReader.TryRead(ab.getAbTestData(), out _));
            string group = ab.getGroupId();
            // A second instance over the same folder must give the same group, so a group handed
            // out after a refusal has to be saved, not merely held in memory.
            Assert.Equal(group, new AndroidSim.Kits.AbTestSide(folder, new AndroidSim.Kits.PlatformSettings()).getGroupId());
        }, 4 * MiB);
    }
}
