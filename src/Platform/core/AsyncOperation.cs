namespace PrismSiege.Platform.Core;

/// <summary>The handle of an asynchronous scene load; done on a later frame.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0.5f;
    public event Action<AsyncOperation>? completed;
    internal void Complete()
    {
        isDone = true;
        completed?.Invoke(this);
    }
}
