using Engine;

namespace Extras;

/// <summary>One dog motion: its id in the dog-motion table (0 for motions made by hand) and its animation name.</summary>
public sealed class PetAnimInfo
{
    public readonly int Id;
    public readonly string AnimName;

    public PetAnimInfo(int id, string animName)
    {
        Id = id;
        AnimName = animName;
    }

    public override string ToString() => $"{Id}:{AnimName}";
}

/// <summary>How an entry left the pet view.</summary>
public static class AnimFinishCode
{
    /// <summary>A non-looping entry played to its end.</summary>
    public const int Finish = 0;
    /// <summary>The entry lost the arbitration and never played.</summary>
    public const int Discard = 1;
    /// <summary>The entry was playing and was cut off.</summary>
    public const int Breaded = 2;
}

/// <summary>Constants the pet's users share.</summary>
public static class PetDefine
{
    public const int MaxNameLength = 10;
    /// <summary>Seconds a speech bubble shows.</summary>
    public const float DefaultDialogueShowTime = 5.0f;
    public const string DefaultPetName = "puppy";

    /// <summary>Dog motions that pages play by id rather than through a page's motion table.</summary>
    public const int MotionWin = 3;
    public const int MotionIdle = 4;
    public const int MotionEnter = 5;
    public const int MotionEat = 6;
    public const int MotionLose = 13;

    /// <summary>Every dog-motion id the code names (the configuration must hold each).</summary>
    public static readonly int[] MotionsNamedByCode = [MotionWin, MotionIdle, MotionEnter, MotionEat, MotionLose];
}

/// <summary>
/// One request to play a motion: its candidates (a list shared with whoever built it, never copied or changed here),
/// loop flag, priority and the callback told how the entry left the view.
/// </summary>
public sealed class AnimEntry
{
    public readonly List<PetAnimInfo>? Motions;
    public readonly bool Loop;
    public readonly Action<int>? OnFinish;
    public readonly int Priority;

    public AnimEntry(List<PetAnimInfo>? motions, int priority, bool loop, Action<int>? onFinish)
    {
        Motions = motions;
        Priority = priority;
        Loop = loop;
        OnFinish = onFinish;
    }

    /// <summary>One of the motions, uniformly at random from the engine's random source; null when there is none.</summary>
    public PetAnimInfo? RollMotion()
    {
        if (Motions == null || Motions.Count == 0) return null;
        return Motions[Engine.Random.Range(0, Motions.Count)];
    }
}
