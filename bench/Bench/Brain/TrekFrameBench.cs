namespace Bench.Brain;

/// <summary>
/// <c>trek-headless [frames]</c>: the Trek page opened through the brain hub as the Logic card does, past its opening
/// tip and the first deal, with the pieces waiting (see <see cref="BrainPageFrameBench"/>).
/// </summary>
internal static class TrekFrameBench
{
    public static int Run(string[] args) => BrainPageFrameBench.Run(args, BrainPageFrameBench.Trek);
}
