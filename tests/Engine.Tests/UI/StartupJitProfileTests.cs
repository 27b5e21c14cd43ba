namespace Engine.Tests.UI;

/// <summary>
/// The start-up JIT profile in the data folder is only a speed-up: whatever lies there (nothing, a good profile, a
/// damaged file, a folder of that name), the game reaches its home page, and a file that was there or missing is
/// recorded anew for the next start. The replay viewer's own profile beside it likewise.
/// </summary>
public sealed class StartupJitProfileTests
{
    private const string Profile = "startup.jitprofile";
    private const string ReplayProfile = "replay.jitprofile";

    public static TheoryData<string> Kinds => new() { "none", "shipped", "random bytes", "empty", "a folder" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AnyProfileInTheDataFolderLeavesTheStartAsItIs(string kind) =>
        StartsWith(kind, Profile, "--until-home", "First home frame");

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AnyReplayProfileInTheDataFolderLeavesTheViewerAsItIs(string kind) =>
        StartsWith(kind, ReplayProfile, "--replay bot-game.json", "Replay bot-game.json: 14 moves");

    private static void StartsWith(string kind, string name, string args, string reached)
    {
        string dll = DesktopProcess.DesktopDll();
        string shipped = Path.Combine(Path.GetDirectoryName(dll)!, name);
        if (DesktopProcess.Configuration() == "Release") Assert.True(File.Exists(shipped), "the Release build ships no start-up JIT profile");
        var temp = Directory.CreateTempSubdirectory("jit-profile");
        try
        {
            string data = Path.Combine(temp.FullName, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "ints": { "PrivacyPolicy_CCPA_Accepted": 1, "DebugLocalSurveyDone": 1 } }""");
            Directory.CreateDirectory(Path.Combine(data, "PlayerReplay"));
            File.Copy(Path.Combine(DesktopProcess.RepoRoot(), "tests", "Shared", "Replay", "bot-game.json"), Path.Combine(data, "PlayerReplay", "bot-game.json"));
            string profile = Path.Combine(data, name);
            switch (kind)
            {
                case "shipped" when File.Exists(shipped): File.Copy(shipped, profile); break;
                case "random bytes": File.WriteAllBytes(profile, Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7919 >> 3)).ToArray()); break;
                case "empty": File.WriteAllBytes(profile, []); break;
                case "a folder": Directory.CreateDirectory(profile); break;
            }

            var run = DesktopProcess.Run("dotnet", $"\"{dll}\" --headless {args} --data-dir \"{data}\"", null, temp.FullName);

            Assert.True(run.code == 0, $"exit {run.code}: {run.output}");
            Assert.Contains(reached, run.output);
            if (kind == "a folder") Assert.True(Directory.Exists(profile));
            else Assert.True(new FileInfo(profile) is { Exists: true, Length: > 1000 }, $"no profile recorded: {run.output}");
        }
        finally
        {
            temp.Delete(true);
        }
    }
}
