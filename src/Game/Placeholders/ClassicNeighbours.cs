using Engine;
using Game.Basic;
using Game.Basic.Ret;
using Game.Classic.View;

// What the classic game calls of subsystems that are not built yet: the play page's pet controller, the smallest
// interface the classic controller needs until the real one lands.
namespace Game.Classic;

/// <summary>The play page's pet, told when the page is entered.</summary>
public interface IGamePagePetController
{
    void OnEnterPage();
}
