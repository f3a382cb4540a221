namespace PrismSiege.Platform.Core;

/// <summary>
/// Everything one run owns: its store, audio, services, options, content, answers and hooks, each
/// kept in a slot that a <see cref="RunLocal{T}"/> names. The boot makes one for each run and makes
/// it current; the names code reads those values by (<c>PersistentStore.instance</c>, ...) read the
/// current one. Ending a run is dropping its state: the next one starts with every value at its
/// first, and nothing of the last is left to see.
/// </summary>
public sealed class RunState
{
    static readonly object gate = new();
    static int slots;

    /// <summary>The run in play: the one value of the process that says which run that is. Before the first start, an empty run.</summary>
    public static RunState current { get; private set; } = new();

    object?[] values = new object?[Math.Max(16, Volatile.Read(ref slots))];

    /// <summary>Makes a fresh run current and returns it.</summary>
    public static RunState Begin() => current = new RunState();

    /// <summary>Drops the current run: what comes next sees a fresh one until a run begins.</summary>
    public static void End() => current = new RunState();

    internal static int NewSlot()
    {
        lock (gate) return slots++;
    }

    internal RunLocal<T>.Box Get<T>(RunLocal<T> local)
    {
        var v = values;
        if ((uint)local.slot < (uint)v.Length && v[local.slot] is RunLocal<T>.Box box) return box;
        return Make(local);
    }

    RunLocal<T>.Box Make<T>(RunLocal<T> local)
    {
        lock (gate)
        {
            if (local.slot >= values.Length) Array.Resize(ref values, Math.Max(values.Length * 2, local.slot + 1));
            if (values[local.slot] is RunLocal<T>.Box box) return box;
            var made = new RunLocal<T>.Box { value = local.initial() };
            values[local.slot] = made;
            return made;
        }
    }
}

/// <summary>
/// One value that belongs to a run: held in a <c>static readonly</c> field, it reads and writes the
/// current run's own copy, which starts as <c>initial()</c> the first time the run asks for it.
/// </summary>
public sealed class RunLocal<T>
{
    internal sealed class Box
    {
        public T value = default!;
    }

    internal readonly int slot = RunState.NewSlot();
    internal readonly Func<T> initial;

    public RunLocal(Func<T> initial) => this.initial = initial;

    /// <summary>A value that starts as the type's default.</summary>
    public RunLocal() : this(static () => default!) { }

    public T value
    {
        get => RunState.current.Get(this).value;
        set => RunState.current.Get(this).value = value;
    }
}
