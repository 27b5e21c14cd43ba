using Addons.PlayerReplaySystem.Runtime.Data.Actions;

namespace Addons.PlayerReplaySystem.Runtime.Data;

/// <summary>The records of a replay file: the rounds and the board changes.</summary>
public sealed class ReplayJsonData
{
    public List<RoundAction> RoundActions = new();
    public List<BoardChangeAction> BoardChangeActions = new();

    public void Reset()
    {
        RoundActions.Clear();
        BoardChangeActions.Clear();
    }
}
