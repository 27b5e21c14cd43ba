using Engine;
using Utils;

namespace Game.Common;

/// <summary>
/// Where the side modes take their random sources: seeded from the clock's millisecond, or from one fixed seed the
/// desktop's "--seed N" option sets so that a scripted window run deals the same pieces every time.
/// </summary>
public static class SideModeRandom
{
    /// <summary>The fixed seed of every new source; null (the default) seeds from the clock.</summary>
    public static int? FixedSeed { get; set; }

    /// <summary>A new random source, seeded as <see cref="FixedSeed"/> says.</summary>
    public static GameRandom Create() => new(FixedSeed ?? Clock.Now.Millisecond);
}
