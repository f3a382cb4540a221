using System.Collections;

namespace PrismSiege.Platform.Core;

/// <summary>A running routine started on a component; it ends with its owner's object.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal double waitUntil;
    internal bool waitReal;

    public bool isDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }
}

/// <summary>Waits the given seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public float seconds { get; private set; }
    public WaitForSeconds(float seconds) { this.seconds = seconds; }

    /// <summary>
    /// The same wait with another length. The scheduler reads the length when the wait is yielded, so a
    /// loop that waits again and again can keep one instance instead of making one each time.
    /// </summary>
    public WaitForSeconds For(float newSeconds)
    {
        seconds = newSeconds;
        return this;
    }
}

/// <summary>Waits the given seconds of real time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}
