namespace Bench.Brain;

/// <summary>
/// <c>jigsaw-headless [frames]</c>: the Jigsaw page opened through the brain hub as the Attention card does, past its
/// start tip, with the pieces waiting (see <see cref="BrainPageFrameBench"/>).
/// </summary>
internal static class JigsawFrameBench
{
    public static int Run(string[] args) => BrainPageFrameBench.Run(args, BrainPageFrameBench.Jigsaw);
}
