using Config.ConfigHelper;
using Config.Wrap;
using Game.Basic.Util;

namespace Config;

public sealed partial class ConfigManager
{
    /// <summary>
    /// The shape rows, the board's shape registry, then the generator wrappers. A text field that cannot be
    /// read throws; what was built before it stays.
    /// </summary>
    static partial void BuildConfigWraps()
    {
        BlockShapeConfigHelper.Create();
        BlockShapeHelper.Reset();
        BlockShapeHelper.Create(BlockShapeConfigHelper._allBlocks);
        ConstantWrapper.Create();
        ConfExperiencesWrapper.Create();
        ConfRateRulesWrapper.Create();
        GenConfigWrapper.Create();
        LevelRulesWrapper.Create();
        RoundAlgorithmWrapper.Create();
    }
}
