using Engine;

namespace Presentation;

/// <summary>How the <see cref="PfxInfo.Duration"/> of a showing is read.</summary>
public enum PfxMotion
{
    None = 0,
    /// <summary>Duration is seconds.</summary>
    Time = 1,
    /// <summary>Duration is given as a speed in units per second over the distance from origin to target.</summary>
    Speed = 2,
}

/// <summary>A move from the origin to the target, per axis eased or curved; an axis closer than its threshold bounces.</summary>
public struct MoveDesc
{
    public bool IsEnable;
    public Ease EaseX;
    public Ease EaseY;
    public AnimationCurve? CurveX;
    public AnimationCurve? CurveY;
    public Vector2 Distance;
    public Vector2 Threshold;
}

public struct ScaleDesc
{
    public bool IsEnable;
    public Vector3 From;
    public Vector3 To;
    public Ease EaseX;
    public Ease EaseY;
    public AnimationCurve? CurveX;
    public AnimationCurve? CurveY;
}

/// <summary>A turn about z, in degrees.</summary>
public struct RotateDesc
{
    public bool IsEnable;
    public float From;
    public float To;
    public Ease EaseZ;
    public AnimationCurve? CurveZ;
}

/// <summary>An alpha fade of the effect's canvas group.</summary>
public struct FadeDesc
{
    public bool IsEnable;
    public float From;
    public float To;
    public Ease Ease;
    public AnimationCurve? Curve;
}

/// <summary>One showing of a pooled effect: which effect, where, when and how it moves, scales, turns and fades.</summary>
public struct PfxInfo
{
    private static uint _uid;

    public uint Id;
    public int PfxType;
    public int InfoAssetType;
    public Transform? Parent;
    public bool IsWorld;
    public int SoringOrder;
    public float DelayTime;
    public float StayTime;
    public PfxMotion Motion;
    public float Duration;
    public Vector3 OriginPos;
    public Vector3 TargetPos;
    public MoveDesc Move;
    public ScaleDesc Scale;
    public RotateDesc Rotate;
    public FadeDesc Fade;
    public bool IsLoop;
    public LoopType LoopType;
    public Action<PfxBehaviour>? OnFinish;
    public float DelayDestroy;
    public int arg0;
    public object? arg1;

    public PfxInfo(int pfxType)
    {
        Id = ++_uid;
        PfxType = pfxType;
        InfoAssetType = 0;
        Parent = null;
        IsWorld = false;
        SoringOrder = -1;
        DelayTime = -1f;
        StayTime = -1f;
        Motion = PfxMotion.Time;
        Duration = -1f;
        OriginPos = Vector3.zero;
        TargetPos = Vector3.zero;
        Move = new MoveDesc { EaseX = Ease.Linear, EaseY = Ease.Linear };
        Scale = new ScaleDesc { EaseX = Ease.Linear, EaseY = Ease.Linear };
        Rotate = new RotateDesc { EaseZ = Ease.Linear };
        Fade = new FadeDesc { Ease = Ease.Linear };
        IsLoop = false;
        LoopType = LoopType.Restart;
        OnFinish = null;
        DelayDestroy = -1f;
        arg0 = 0;
        arg1 = null;
    }
}

/// <summary>A designer preset laid over a <see cref="PfxInfo"/> before each showing (numbers above 0 and enabled parts win).</summary>
public sealed class PfxInfoAsset
{
    public int SoringOrder = -1;
    public float DelayTime = -1f;
    public float StayTime = -1f;
    public PfxMotion Motion = PfxMotion.Time;
    public float Duration = -1f;
    public float DelayDestroy = -1f;
    public MoveDesc Move = new() { EaseX = Ease.Linear, EaseY = Ease.Linear };
    public ScaleDesc Scale = new() { EaseX = Ease.Linear, EaseY = Ease.Linear };
    public RotateDesc Rotate = new() { EaseZ = Ease.Linear };
    public FadeDesc Fade = new() { Ease = Ease.Linear };
    public bool IsLoop;
    public LoopType LoopType = LoopType.Restart;
}

/// <summary>The game's effect types, presets and their asset paths.</summary>
public static class PfxDefine
{
    public static class PfxType
    {
        public const int None = 0;
        public const int TutorialHand = 1;
        public const int Anim = 1000;
        public const int Normal = 2000;
    }

    public static class PfxInfoAssetType
    {
        public const int None = 0;
        public const int TutorialHandInfo = 1;
    }

    public static readonly IReadOnlyDictionary<int, string> PfxPath = new Dictionary<int, string>
    {
        { PfxType.TutorialHand, "Prefab/Pfx/TutorialHand.prefab" },
    };

    public static readonly IReadOnlyDictionary<int, string> InfoAssetPath = new Dictionary<int, string>
    {
        { PfxInfoAssetType.TutorialHandInfo, "PfxAssetInfo/TutorialHandInfo.asset" },
    };
}
