/*
 * Builds a single output file whose bytes equal its source, then either compares it with the
 * repository or writes it there. The exit code is 0 on success and 1 for a difference or a file
 * error.
 */
namespace ContentBuilder;

/// <summary>
/// Copies the A/B test service's default configuration (content/abtest/abTestConfig.json) to the app's assets
/// (assets/abTest/abTestConfig.json), where the platform side reads it.
/// </summary>
public static class AbTestStep
{
    public const string SourceFile = "content/abtest/abTestConfig.json";
    public const string OutputFile = "assets/abTest/abTestConfig.json";

    public static int Run(string repoRoot, bool check, TextWriter output)
    {
        try
        {
            // Read in both modes, so a missing source also fails a check.
            var files = new Dictionary<string, byte[]> { [OutputFile] = File.ReadAllBytes(Path.Combine(repoRoot, SourceFile)) };
            if (check)
            {
                // The empty list names no further files as belonging to this step.
                var differences = OutputFiles.Differences(files, repoRoot, []);
                foreach (var difference in differences) output.WriteLine($"abtest: {difference} differs from the built one");
                return differences.Count == 0 ? 0 : 1;
            }
            OutputFiles.Write(files, repoRoot, () => []);
            output.WriteLine($"abtest: {OutputFile}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"abtest: {e.Message}");
            return 1;
        }
    }
}
