using Engine;
using UI;

// Stand-in for the board core's board view that views bind.
namespace Game.MorvikCore.Views;

[AutoGenerateUIComponent("BoardChess")]
public sealed class BoardChess : MonoBehaviour { }
