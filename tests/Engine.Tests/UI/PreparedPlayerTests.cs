using Xunit.Abstractions;

using static Engine.Tests.UI.DesktopProcess;

namespace Engine.Tests.UI;

/// <summary>The returning player that <c>--prepare-save home</c> writes, as the headless game then shows them.</summary>
[Collection("Engine")]
public sealed class PreparedPlayerTests
{
    private readonly ITestOutputHelper _out;
    public PreparedPlayerTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// The prepared player finished the naming guide, so the pet has a name: Rename Puppy on the settings tab opens
    /// the dialog as a rename ("dog_rename_dlg" from the settings screen), not as a first naming.
    /// </summary>
    [Fact]
    public void The_prepared_home_player_has_named_the_pet_so_Rename_is_a_rename()
    {
        string dll = DesktopDll();
        var temp = Directory.CreateTempSubdirectory("prepared-home");
        try
        {
            string data = Path.Combine(temp.FullName, "data");
            var prepared = Run("dotnet", $"\"{dll}\" --headless --prepare-save home --data-dir \"{data}\"", null, temp.FullName, TimeSpan.FromMinutes(1));
            Assert.True(prepared.code == 0, $"--prepare-save: exit {prepared.code}: {prepared.output}");
            // The settings tab, then its Rename Puppy row (game screen pixels, origin at the bottom left).
            File.WriteAllText(Path.Combine(temp.FullName, "script.txt"), "250 press 450 60\n251 release\n300 press 270 556\n301 release\n340 end\n");
            var run = Run("dotnet", $"\"{dll}\" --headless --script script.txt --log-level log --data-dir \"{data}\"", null, temp.FullName,
                TimeSpan.FromMinutes(1));
            _out.WriteLine(run.output);
            Assert.Equal(0, run.code);
            // The simulated analytics side logs each event sent as one JSON line in the data folder's platform folder.
            var shows = File.ReadAllLines(Path.Combine(data, "platform", "analytics.jsonl"))
                .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.TryGetProperty("event", out var name) && name.GetString() == "dlg_show")
                .Select(e => string.Join(",", e.GetProperty("pairs").EnumerateArray().Select(p => p.GetProperty("key").GetString() + "=" + p.GetProperty("value")).Order(StringComparer.Ordinal)))
                .Where(pairs => pairs.Contains("dlg_name=dog_")).ToList();
            Assert.Single(shows);
            Assert.Equal("dlg_name=dog_rename_dlg,source=setting_scr,timing=click", shows[0]);
        }
        finally
        {
            try { temp.Delete(true); } catch (IOException) { }
        }
    }
}
