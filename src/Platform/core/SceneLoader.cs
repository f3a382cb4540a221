namespace PrismSiege.Platform.Core;

/// <summary>
/// The world's scenes by name and the loading of one: the load asked for during a frame waits for
/// the frame's end (an asynchronous one for a later frame); a load now replaces the active scene at once.
/// </summary>
internal sealed class SceneLoader
{
    readonly World world;
    readonly Dictionary<string, Action> builders = new();
    string? pending;
    AsyncOperation? pendingAsync;
    int pendingAsyncFrame;

    public SceneLoader(World world) { this.world = world; }

    /// <summary>Scenes loaded so far.</summary>
    public int loadCount { get; private set; }

    public event Action<Scene>? loaded;

    public void Register(string name, Action builder) => builders[name] = builder;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Asks for the scene at the end of this frame; a later request replaces an earlier one.</summary>
    public void Request(string name)
    {
        Check(name);
        pending = name;
        pendingAsync = null;
    }

    /// <summary>Asks for the scene on a later frame.</summary>
    public AsyncOperation RequestAsync(string name)
    {
        Check(name);
        var op = new AsyncOperation();
        pending = name;
        pendingAsync = op;
        pendingAsyncFrame = Time.frameCount + 1;
        return op;
    }

    /// <summary>Carries out the load asked for, if it is due at this frame's end; true when a scene was loaded.</summary>
    public bool LoadDue()
    {
        if (pending == null) return false;
        if (pendingAsync != null && Time.frameCount < pendingAsyncFrame) return false;
        var name = pending;
        var op = pendingAsync;
        pending = null;
        pendingAsync = null;
        LoadNow(name);
        op?.Complete();
        return true;
    }

    /// <summary>Replaces the active scene at once with a fresh build of the named one.</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder)) throw Unknown(name);
        world.UnloadActiveScene();
        var scene = new Scene(name);
        world.BuildActiveScene(scene, builder);
        loadCount++;
        loaded?.Invoke(scene);
    }

    void Check(string name)
    {
        if (!builders.ContainsKey(name)) throw Unknown(name);
    }

    static ArgumentException Unknown(string name) => new("Unknown scene: " + name);
}
