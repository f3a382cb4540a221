/*
 * Guards the rule that state belongs to a run by reflecting over the program's assemblies for
 * static fields that can change. ChangingStatics does the scan, using Generated to skip
 * compiler-made types and Collection to catch readonly fields whose contents still change. The
 * first test compares the names found with the perProcess list and fails on any that the list does
 * not cover. The second runs the same scan over the Planted class, so a scan that stopped finding
 * things would not pass unnoticed.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace PrismSiege.Tests;

/// <summary>
/// A run is one object: everything that belongs to a run is held by its <c>RunState</c>, through a
/// <c>RunLocal</c> in a static readonly field. A static field that can change (or a static
/// collection that can) is a value that outlives its run, unless it is one of the few things a
/// process has once, listed here with the reason.
/// </summary>
public class StaticStateTests
{
    /// <summary>Where a static that changes is right: the type (or the one field), and why the process, not a run, owns it.</summary>
    static readonly Dictionary<string, string> perProcess = new()
    {
        ["PrismSiege.Platform.Core.World"] = "the world in play: a run begins and ends it, the process has one at a time",
        ["PrismSiege.Platform.Core.Transform"] = "the world's count of transform changes, only ever compared, never reset",
        ["PrismSiege.Platform.Core.Time"] = "the clock, started afresh with each world",
        ["PrismSiege.Platform.Core.Input"] = "the input the host feeds each frame",
        ["PrismSiege.Platform.Core.InputTape"] = "the input of the frames, taped as it comes",
        ["PrismSiege.Platform.Core.Screen"] = "the screen (or window) the process draws on",
        ["PrismSiege.Platform.Core.Application.<clipboard>k__BackingField"] = "the host's clipboard, which the window or the headless host sets once",
        ["PrismSiege.Platform.Core.EngineConfig"] = "the shape of screen the game is made for, set before the first run",
        ["PrismSiege.Platform.Core.Log"] = "the log: one console, one file, one list of lines",
        ["PrismSiege.Platform.Core.StartupTrace"] = "the log of the process's own start",
        ["PrismSiege.Platform.Core.FrameTrace"] = "the log of the process's frames and sounds, written once at its end",
        ["PrismSiege.Platform.Core.RunState"] = "which run is in play, and how many values a run holds",
        ["PrismSiege.Platform.Core.UnixFiles"] = "the system's file calls, looked up once",
        ["PrismSiege.Platform.Storage.PersistentStore.clock"] = "the clock the stores' back-off reads",
        ["PrismSiege.Platform.Storage.DataFolderLock"] = "the data folder's lock, which the process holds while it runs",
        ["PrismSiege.Platform.Audio.SynthesisThread"] = "the one thread that makes sounds, and its queue",
        ["PrismSiege.Desktop.DesktopHost"] = "the window",
        ["PrismSiege.Desktop.DisplayProbe"] = "the window's display connection",
        ["PrismSiege.Desktop.PressFrames"] = "the pictures of the window's frames that took a key, saved for a test",
        ["PrismSiege.Desktop.RaylibAudioBackend"] = "the sound device",
        ["PrismSiege.Desktop.AlsaQuiet"] = "the sound library's messages, quietened once",
        ["PrismSiege.Game.Replay.Replays.gameVersion"] = "the program's version, set once at its start",
        ["PrismSiege.Game.Boot.GameBoot.online"] = "the score server's client, whose outbox keeps sending across runs",
        ["PrismSiege.Platform.Sdk.Online.MainThreadQueue"] = "the answers of that client's calls, waiting for the main thread",
        ["PrismSiege.Bench.ThreadClock"] = "whether the system has a clock of the thread's own time, found once",
    };

    /// <summary>
    /// One known type stands for each assembly. An assembly that is not named here is not scanned,
    /// so a new one has to be added.
    /// </summary>
    static IEnumerable<Assembly> Assemblies()
    {
        yield return typeof(PrismSiege.Platform.Core.World).Assembly;
        yield return typeof(PrismSiege.Desktop.DesktopHost).Assembly;
        yield return typeof(PrismSiege.Game.Boot.GameBoot).Assembly;
        yield return typeof(PrismSiege.Tools.Bots.HumanBot).Assembly;
        yield return typeof(PrismSiege.CommandLine).Assembly;
        yield return typeof(PrismSiege.Bench.BenchLoad).Assembly;
        yield return typeof(PrismSiege.Server.ServerOptions).Assembly;
    }

    /// <summary>
    /// Walks outwards through the declaring types, because a type nested at any depth inside a
    /// generated one counts as generated too. Names beginning with "&lt;" cover types that carry
    /// neither attribute.
    /// </summary>
    static bool Generated(Type t)
    {
        for (var at = t; at != null; at = at.DeclaringType)
            if (at.IsDefined(typeof(CompilerGeneratedAttribute)) || at.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute)) || at.Name.StartsWith('<'))
                return true;
        return false;
    }

    /// <summary>A collection held in a static readonly field still changes.</summary>
    static bool Collection(Type type) =>
        !type.IsInterface && typeof(IEnumerable).IsAssignableFrom(type) && type.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent";

    /// <summary>Each static field that can change, as "Type.field", in the given types.</summary>
    internal static IEnumerable<string> ChangingStatics(IEnumerable<Type> types)
    {
        foreach (var t in types)
        {
            if (Generated(t) || t.IsEnum) continue;
            // DeclaredOnly reports a field under the type that declares it and not again under its
            // subclasses.
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A const has no storage that could change.
                if (f.IsLiteral) continue;
                // Readonly clears a field unless its type is a collection class. An array passes,
                // as its type is in the System namespace and Collection looks only at the two
                // collection namespaces.
                if (f.IsInitOnly && !Collection(f.FieldType)) continue;
                // FullName joins a nested type to its outer one with "+", so a key in perProcess
                // must be written that way to match one.
                yield return t.FullName + "." + f.Name;
            }
        }
    }

    [Fact]
    public void EveryStaticThatChangesIsOneThingOfTheProcess()
    {
        // A key covers either one field or a whole type. The added dot keeps
        // "PrismSiege.Platform.Core.Log" from also covering a type such as "LogFile", or one
        // nested in Log, whose name goes on with "+".
        var faults = ChangingStatics(Assemblies().SelectMany(a => a.GetTypes()))
            .Where(name => !perProcess.Keys.Any(kept => name == kept || name.StartsWith(kept + ".", StringComparison.Ordinal)))
            .ToList();
        Assert.True(faults.Count == 0, "statics that outlive their run (give them to the run, through a RunLocal):\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Holds one example of each kind of static the scan must tell apart: count, names and property
    /// have to be found, the others passed over.
    /// </summary>
    static class Planted
    {
        public static int count = 0;
        public static readonly List<string> names = new();
        public static readonly string[] table = { "a" };
        public const int Fixed = 1;
        public static readonly PrismSiege.Platform.Core.RunLocal<int> ofRun = new();
        /// <summary>
        /// The backing field is marked as generated, but the scan checks that mark on types only,
        /// so the property is found through its field.
        /// </summary>
        public static int property { get; set; }
    }

    [Fact]
    public void TheScanFindsAFieldACollectionAndAPropertyThatChange()
    {
        // Keeps what follows the last dot: "PrismSiege.Tests.StaticStateTests+Planted.count"
        // becomes "count".
        var found = ChangingStatics(new[] { typeof(Planted) }).Select(n => n[(n.LastIndexOf('.') + 1)..]).ToList();
        Assert.Equal(new[] { "count", "names", "<property>k__BackingField" }, found);
    }
}
