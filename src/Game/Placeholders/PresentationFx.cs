using Engine;

// Stand-ins for the pooled effects that the classic play view calls; the pooled-effect manager replaces them.
namespace Presentation;

public enum PfxType
{
    None = 0,
    TutorialHand = 1,
}

/// <summary>One showing of a pooled effect.</summary>
public struct PfxInfo
{
    public int PfxType;
    public Transform? Parent;
    public bool IsWorld;
    public Vector3 OriginPos;
    public Vector3 TargetPos;

    public PfxInfo(int pfxType)
    {
        PfxType = pfxType;
        Parent = null;
        IsWorld = false;
        OriginPos = Vector3.zero;
        TargetPos = Vector3.zero;
    }
}

/// <summary>A pooled effect instance.</summary>
public class PfxBehaviour : MonoBehaviour
{
}
