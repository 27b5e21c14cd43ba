using Game.Basic.Ret;
using Game.Classic;

// Stand-in for the pet of the classic play page until the pet issue builds it: it keeps its view and the heart
// state it was given and counts what it was told, so the play view can drive it as it will drive the real one.
namespace Extras;

public sealed class GamePagePetController : IGamePagePetController
{
    public PetView? View { get; private set; }
    public bool InHeartBeat { get; private set; }
    public int Fills { get; private set; }
    public int GameEnds { get; private set; }
    public int EnteredPages { get; private set; }

    public void Create(PetView? petView) => View = petView;

    public void Init(bool inHeartBeat) => InHeartBeat = inHeartBeat;

    public void Tick()
    {
    }

    public void OnFill(FillRet fillRet)
    {
        Fills++;
        InHeartBeat = fillRet.ComboRet.HeartMode;
    }

    public void OnGameEnd(EndGameRet endGameRet)
    {
        GameEnds++;
        InHeartBeat = false;
    }

    public void OnEnterPage() => EnteredPages++;

    public void Clear()
    {
    }
}
