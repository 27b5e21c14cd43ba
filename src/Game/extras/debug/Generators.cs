using Game.Basic;
using Game.Basic.BlockGenerator;
using Game.Basic.BlockGenerator.AsyncTask;
using Game.Basic.BlockGenerator.Generators;

namespace DebugTools;

/// <summary>Deals the same piece in all three slots, whatever the board.</summary>
public sealed class StaticBlockGenerator : IGenerator
{
    private readonly int _blockId;

    public StaticBlockGenerator(int blockId) => _blockId = blockId;

    public GenResult Gen(GenInput input) => new() { GeneratedBlockIds = [_blockId, _blockId, _blockId] };

    public int GetGroupId(GenInput input) => 0;
}

/// <summary>The standard generator with every round dealt by the algorithm of one round tag.</summary>
public sealed class StaticGenAlgoGenerator : BlockGenerator
{
    private readonly int _roundId;

    public StaticGenAlgoGenerator(int roundId) => _roundId = roundId;

    public int RoundId => _roundId;

    public override GeneratorCollection GetGeneratorGroupInfo(GenInput input, int levelId, int roundType, GenLogger genLogger) =>
        new(null, GeneratorFactory.Create(input.Algorithms, _roundId, genLogger), null);
}
