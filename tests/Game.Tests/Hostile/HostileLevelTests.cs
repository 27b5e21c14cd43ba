using System.Text;
using CsCheck;
using Engine;
using Game.Basic.Ret;
using Game.ClearPuzzle.Data;
using Game.ClearPuzzleJigsaw.Data;
using Game.ContinuousPuzzle.Data;
using Game.Common;
using Game.Jigsaw;
using Game.PixelJigsaw.Data;
using Game.Tests.App;
using Game.Tests.Modes;
using Utils;

namespace Game.Tests.Hostile;

/// <summary>
/// Level files, maps and chapters under damaged and forged input, read through the loader the game uses: a file is
/// refused with one error line naming it (the built-in level stands in) or it plays: its bricks go on the board, its
/// pieces are dealt and dropped at their targets, without an exception. A sound file reads back the same.
/// </summary>
[Collection("Engine")]
public sealed class HostileLevelTests : IDisposable
{
    private const long MiB = 1 << 20;
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// One level format: its seed files and the loader's answer for a text (the level, or null once the loader has
    /// logged its refusal). A new format is one more row.
    /// </summary>
    public sealed record Format(string Name, string Folder, string Pattern, Func<string, string, SideModeLevelData?> Load);

    public static readonly Format[] Formats =
    [
        new("ClearPuzzle", "content/levels/ClearPuzzle", "*.json", (path, text) => SideModeDataManager<PuzzleLevelData>.Load(path, text)),
        new("ClearPic", "content/levels/JigsawPuzzle", "*.json", (path, text) => SideModeDataManager<PuzzleJigsawLevelData>.Load(path, text)),
        new("ContinuousPuzzle", "content/levels/QuennelPuzzle", "*.json", (path, text) => SideModeDataManager<ContinuousPuzzleLevelData>.Load(path, text)),
    ];

    public static TheoryData<string> FormatNames => new(Formats.Select(f => f.Name));

    [Theory]
    [MemberData(nameof(FormatNames))]
    public void Side_mode_levels_play_or_are_refused_with_one_error_naming_the_file(string name)
    {
        var format = Formats.Single(f => f.Name == name);
        var seeds = HostileInput.Files(format.Folder, format.Pattern);
        foreach (var seed in seeds)
        {
            var sound = format.Load("seed.json", Encoding.UTF8.GetString(seed));
            Assert.NotNull(sound);
            Assert.Equal(JsonHelper.Encode(sound), JsonHelper.Encode(format.Load("again.json", JsonHelper.Encode(sound))));
        }
        using var log = new LogCapture();
        int played = 0, refused = 0;
        HostileInput.Check(HostileInput.Mutations(seeds).Select(b => Encoding.UTF8.GetString(b)), text =>
        {
            int before = log.Of(LogType.Error).Count;
            var level = format.Load("fuzzed.json", text);
            var errors = log.Of(LogType.Error).Skip(before).ToList();
            if (level == null)
            {
                Assert.Single(errors);
                Assert.Contains("fuzzed.json", errors[0]);
                refused++;
                return;
            }
            Assert.Empty(errors);
            Play(level);
            played++;
        }, 32 * MiB);
        Console.WriteLine($"{name}: {played} played, {refused} refused");
        Assert.True(played > 0 && refused > 0, $"{played} played, {refused} refused");
    }

    /// <summary>
    /// Levels that read as JSON but cannot be played as written (they were played with their bad bricks dropped), each
    /// beside the same level mended, which plays.
    /// </summary>
    [Theory]
    [InlineData("""[{"X": 8, "Y": 0, "Color": 1}]""", """[{"X": 7, "Y": 0, "Color": 1}]""", "[]")] // off the board
    [InlineData("""[{"X": 0, "Y": -1, "Color": 1}]""", """[{"X": 0, "Y": 1, "Color": 1}]""", "[]")]
    [InlineData("""[{"X": 2, "Y": 2}, {"X": 2, "Y": 2}]""", """[{"X": 2, "Y": 2}, {"X": 3, "Y": 2}]""", "[]")] // two on one cell
    [InlineData("""[{"X": 2, "Y": 2, "Color": 7}]""", """[{"X": 2, "Y": 2, "Color": 6}]""", "[]")] // off the palette
    [InlineData("[]", "[]", """[{"Blocks": []}]""")] // a round of no piece
    [InlineData("[]", "[]", """[{"Blocks": [{"ID": 101}, {"ID": 102}, {"ID": 103}, {"ID": 104}]}]""")] // more than the slots
    [InlineData("[]", "[]", """[{"Blocks": [{"ID": 101, "Color": -2}]}]""")]
    public void Unplayable_levels_are_refused_with_the_error_line_of_a_missing_file(string board, string mended, string rounds)
    {
        using var log = new LogCapture();
        string path = SideModeDataManager<PuzzleLevelData>.LevelPath(PuzzleDataManager.LevelFolder, "Forged", 4);
        string bad = $$"""{"Board": {{board}}, "Slot": {{rounds}}}""";
        Assert.Null(SideModeDataManager<PuzzleLevelData>.Load(path, bad));
        Assert.Equal(["---- " + path + " 文件未找到， 使用默认关卡"], log.Of(LogType.Error));
        if (board == mended) rounds = """[{"Blocks": [{"ID": 101}, {"ID": 102}, {"ID": 103}]}]""";
        Assert.NotNull(SideModeDataManager<PuzzleLevelData>.Load(path, $$"""{"Board": {{mended}}, "Slot": {{rounds}}}"""));
        Assert.Single(log.Of(LogType.Error));
    }

    /// <summary>Starts the level on the ClearPuzzle controller and drops every dealt piece of the first round at its target.</summary>
    private void Play(SideModeLevelData level)
    {
        var puzzle = level as PuzzleLevelData ?? new PuzzleLevelData { ID = level.ID, SlotSize = level.SlotSize, Board = level.Board, Slot = level.Slot };
        _w.Play(puzzle);
        _w.Frames(3);
        var listed = puzzle.SlotBlocks;
        for (int i = 0; i < CommonDefine.SlotSize && i < listed.Count; i++)
        {
            var ret = ObjectPool<FillRet>.Get();
            _w.Handler.FillToBoard(i, listed[i].TargetX, listed[i].TargetY, ret);
            ObjectPool<FillRet>.Release(ret);
        }
        _w.Frames(2);
    }

    [Fact]
    public void Pixel_chapters_read_as_sound_chapters_or_are_refused_with_a_reason()
    {
        var seeds = HostileInput.Files("content/levels/Pixel", "*.json");
        Assert.NotEmpty(seeds);
        int sound = 0, refused = 0;
        HostileInput.Check(HostileInput.Mutations(seeds).Select(b => Encoding.UTF8.GetString(b)), text =>
        {
            var chapter = PixelJigsawDataManager.Parse(text, out string? problem);
            if (chapter == null)
            {
                refused++;
                return;
            }
            Assert.Null(problem);
            Assert.Null(chapter.Problem());
            // A sound chapter reads back the same and each of its levels' parts lies inside the picture.
            string encoded = JsonHelper.Encode(chapter);
            Assert.Equal(encoded, JsonHelper.Encode(PixelJigsawDataManager.Parse(encoded, out _)));
            foreach (var level in chapter.LevelData)
                Assert.Equal(level.BlockColors.GetLength(0) * level.BlockColors.GetLength(1), chapter.GetPartColor(level.Anchor, level.BlockColors.GetLength(0), level.BlockColors.GetLength(1)).Length);
            sound++;
        }, 64 * MiB);
        Assert.True(sound > 0 && refused > 0, $"{sound} sound, {refused} refused");
    }

    [Fact]
    public void Jigsaw_maps_and_their_manifest_give_sound_maps_or_the_built_in_level()
    {
        string folder = Path.Combine(HostileInput.RepoRoot, "content", "levels", "jigsaw");
        byte[] manifest = File.ReadAllBytes(Path.Combine(folder, "Manifest.json"));
        var maps = HostileInput.Files("content/levels/jigsaw", "map_*.json");
        var handler = new JigsawConfigHandler { Draw = _ => 0 };
        string? servedManifest = null, servedMap = null;
        handler.LoadText = path => path == JigsawDefine.JigsawManifestPath ? servedManifest : servedMap;
        using var log = new LogCapture();
        int found = 0, builtIn = 0;
        HostileInput.Check(HostileInput.Mutations([manifest, .. maps]), bytes =>
        {
            // Case by case one of the two is damaged: the manifest with a sound map behind every entry, or a map.
            bool damagedManifest = bytes.Length > 0 && bytes[0] == manifest[0] && (bytes.Length & 1) == 0;
            servedManifest = damagedManifest ? Encoding.UTF8.GetString(bytes) : Encoding.UTF8.GetString(manifest);
            servedMap = damagedManifest ? Encoding.UTF8.GetString(maps[0]) : Encoding.UTF8.GetString(bytes);
            handler.LoadJigsawManifest([]);
            for (int level = 1; level <= JigsawDefine.LevelCount; level++)
            {
                int mapId = 0;
                var map = handler.GetJigsawConfig([], level, true, ref mapId, out bool listed);
                Assert.Null(JigsawMapValidator.Check(map));
                if (!listed)
                {
                    builtIn++;
                    continue;
                }
                found++;
                string again = JsonHelper.Encode(map);
                Assert.True(JsonHelper.TryDecode(again, out JigsawConfig? back));
                Assert.Equal(again, JsonHelper.Encode(back));
            }
        }, 16 * MiB);
        Assert.True(found > 0 && builtIn > 0, $"{found} maps played, {builtIn} times the built-in level");
    }
}
