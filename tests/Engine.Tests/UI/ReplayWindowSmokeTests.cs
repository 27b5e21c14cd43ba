/*
 * Runs the desktop program as a separate process to check replay playback and the refusal of
 * unusable replay files. For playback, a data folder is first prepared with a save and the replay;
 * the save files are hashed before and after, and the printed report is checked. The windowed test
 * also samples the screenshot, using the printed position to find the carried piece. The bad-file
 * cases skip that preparation, so the absence of a save folder shows that the game never started.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>
/// The replay viewer (--replay) in a 540 x 960 window over a mid-game player's data folder holding the committed bot
/// game in "PlayerReplay/". Two seconds into the playback the board holds the first pieces, the next one is carried
/// to its cell and the bar shows the time; the player's save files are the same bytes afterwards.
/// </summary>
[Collection("Engine")]
public sealed class ReplayWindowSmokeTests
{
    /// <summary>
    /// Serves as the source file's name, the copy's name and the --replay argument, so the three
    /// stay in step.
    /// </summary>
    private const string Replay = "bot-game.json";
    private readonly ITestOutputHelper _out;
    public ReplayWindowSmokeTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Maps each file directly in Store to its SHA-256. Comparing two such maps reveals changed,
    /// added and removed files; subfolders are not looked at.
    /// </summary>
    private static Dictionary<string, string> Hashes(string data) =>
        Directory.EnumerateFiles(Path.Combine(data, "Store")).ToDictionary(f => Path.GetFileName(f),
            f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>
    /// Needs a fresh data folder, since File.Copy throws when the target exists. The save is
    /// written by the program itself, and a non-zero exit stops the test with its output.
    /// </summary>
    private static void Prepare(string dll, string data)
    {
        var prepared = Run("dotnet", $"\"{dll}\" --headless --prepare-save play --data-dir \"{data}\"", null, RepoRoot(), TimeSpan.FromMinutes(1));
        Assert.True(prepared.code == 0, $"--prepare-save: exit {prepared.code}: {prepared.output}");
        Directory.CreateDirectory(Path.Combine(data, "PlayerReplay"));
        File.Copy(Path.Combine(RepoRoot(), "tests", "Shared", "Replay", Replay), Path.Combine(data, "PlayerReplay", Replay));
    }

    [WindowFact]
    public void The_viewer_shows_bricks_a_piece_on_its_way_and_the_time_and_leaves_the_save_as_it_was()
    {
        // Filled by the prepare callback and read by the check callback, so preparation has to run
        // first.
        Dictionary<string, string>? before = null;
        string? dataDir = null;
        RunScript("replay-bot-game.txt", $"--replay {Replay} --frames 150 --screenshot replay.png", (dir, output) =>
        {
            Assert.Contains($"Replay {Replay}: 14 moves, full time 00:20, final score 171", output);
            var carried = Regex.Match(output, @"at 00:02, slot \d on its way at \((\d+), (\d+)\)");
            Assert.True(carried.Success, "no piece on its way at the last frame: " + output);
            // The report counts y from the bottom and the image from the top: a reported y of 160
            // becomes 960 - 160 = 800.
            int px = int.Parse(carried.Groups[1].Value), py = 960 - int.Parse(carried.Groups[2].Value);
            WithImage(Path.Combine(dir, "replay.png"), at =>
            {
                // Bricks: bright, saturated cells on the board (62..478, 253..670).
                int bricks = 0;
                // A sample every 6 pixels gives 67 x 68 = 4,556 points, of which more than 40 must
                // look like a brick.
                for (int x = 70; x < 470; x += 6)
                    for (int y = 260; y < 665; y += 6)
                        if (Brick(at(x, y))) bricks++;
                Assert.True(bricks > 40, $"{bricks} brick pixels on the board");
                // The carried piece under its reported point.
                bool piece = false;
                // Tries 13 x 13 points within 24 pixels of the reported position and stops at the
                // first hit, so the exact centre need not be brick coloured.
                for (int dx = -24; dx <= 24 && !piece; dx += 4)
                    for (int dy = -24; dy <= 24 && !piece; dy += 4)
                        piece = Brick(at(px + dx, py + dy));
                Assert.True(piece, $"no piece around ({px}, {py}): {at(px, py)}");
                // The time "00:02 / 00:20" in white at the bar's right end.
                int white = 0;
                // The var pattern only names the pixel so that its three channels can be tested;
                // it matches every colour.
                for (int x = 380; x < 525; x++)
                    for (int y = 915; y < 945; y++)
                        if (at(x, y) is var c && c.R > 220 && c.G > 220 && c.B > 220) white++;
                Assert.True(white > 120, $"{white} white pixels of the time");
            });
            Assert.Equal(before, Hashes(dataDir!));
        }, _out, prepare: (dll, data) =>
        {
            Prepare(dll, data);
            // The hashes come after the preparation, which creates Store, and before the viewer
            // starts.
            before = Hashes(data);
            dataDir = data;
        });
    }

    /// <summary>
    /// Needs no window, and no frame limit is given, so the program has to end by itself with exit
    /// code 0. The reported position 00:20 equals the full time, which shows that playback reached
    /// the end.
    /// </summary>
    [Fact]
    public void The_viewer_plays_to_its_end_headless_without_an_error_logged()
    {
        string dll = DesktopDll();
        var temp = Directory.CreateTempSubdirectory("replay-clean");
        try
        {
            string data = Path.Combine(temp.FullName, "data");
            Prepare(dll, data);
            var before = Hashes(data);
            var run = Run("dotnet", $"\"{dll}\" --headless --replay {Replay} --data-dir \"{data}\"", null, temp.FullName, TimeSpan.FromMinutes(1));
            _out.WriteLine(run.output);
            Assert.Equal(0, run.code);
            Assert.Contains($"Replay {Replay}: 14 moves, full time 00:20, final score 171; at 00:20", run.output);
            Assert.DoesNotContain("[Error]", run.output);
            Assert.DoesNotContain("[Exception]", run.output);
            // The log file is searched as well as the console output, so an error written to only
            // one of them still fails the test.
            Assert.DoesNotContain("[Error]", File.ReadAllText(Path.Combine(data, "game.log")));
            Assert.Equal(before, Hashes(data));
        }
        finally
        {
            // A file still in use must not turn a passed test into a failure or hide the assertion
            // that failed.
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Asks for brightness and colour: (200, 60, 40) passes with a spread of 160, white fails with
    /// a spread of 0, and (150, 20, 20) is too dark.
    /// </summary>
    private static bool Brick(Raylib_cs.Color c)
    {
        int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        return max > 170 && max - min > 90;
    }

    /// <summary>
    /// File name, file content and the expected message after the "[Replay]: " prefix. Empty
    /// content means that no file is written.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "missing.json", "", "PlayerReplay/missing.json: no such file" },
        { "broken.json", "[{\"event_name\":\"replay_round\",\"event_param\":\"{}\"}]", "PlayerReplay/broken.json: event 0 (\"replay_round\"): the round has no \"block_index\"" },
        { "../escape.json", "", "\"../escape.json\" is not a plain replay file name" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_replay_that_cannot_be_read_is_one_error_and_exit_code_2(string name, string text, string error)
    {
        string dll = DesktopDll();
        var temp = Directory.CreateTempSubdirectory("replay-bad");
        try
        {
            string data = Path.Combine(temp.FullName, "data");
            // Makes the folder directly, because Prepare would create Store and defeat the last
            // check.
            Directory.CreateDirectory(Path.Combine(data, "PlayerReplay"));
            if (text.Length > 0) File.WriteAllText(Path.Combine(data, "PlayerReplay", name), text);
            var run = Run("dotnet", $"\"{dll}\" --headless --replay {name} --data-dir \"{data}\"", null, temp.FullName, TimeSpan.FromMinutes(1));
            _out.WriteLine(run.output);
            Assert.Equal(2, run.code);
            // Compares the whole trimmed output, so a second message or a stack trace would fail
            // too.
            Assert.Equal("[Replay]: " + error, run.output.Trim());
            Assert.False(Directory.Exists(Path.Combine(data, "Store")), "the game started");
        }
        finally
        {
            try { temp.Delete(true); } catch (IOException) { }
        }
    }
}
