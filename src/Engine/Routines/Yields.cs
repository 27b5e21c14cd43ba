using System.Collections;

namespace Engine;

/// <summary>Base of the wait descriptions a routine can yield.</summary>
public abstract class YieldInstruction;

/// <summary>Waits the given scaled seconds; 0 or less resumes on the next frame. Immutable, shareable.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    public readonly float seconds;
}

/// <summary>Waits the given host seconds, independent of the time scale. Immutable, shareable.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float time) => waitTime = time;
    public readonly float waitTime;
}

/// <summary>Waits until the end of the current frame's routine step; resumes on the next frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction;

/// <summary>Waits until the predicate is true (checked once per frame from the next frame on).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public readonly Func<bool> predicate;
}

/// <summary>Waits while the predicate is true (checked once per frame from the next frame on).</summary>
public sealed class WaitWhile : YieldInstruction
{
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public readonly Func<bool> predicate;
}

/// <summary>A wait of one's own: the routine resumes in the first frame where <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}
