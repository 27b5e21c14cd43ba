// Stand-in for the classic game module until the classic game is built.
namespace Game.Classic;

public sealed class BasicModule
{
    public int Ticks { get; private set; }
    public int Saves { get; private set; }
    public int Interrupts { get; private set; }

    public void Init()
    {
    }

    public void OnUpdate() => Ticks++;

    public void SaveGame() => Saves++;

    public void OnInterrupt() => Interrupts++;
}
