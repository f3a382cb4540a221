using System.Buffers.Binary;
using System.Text.Json;
using PrismSiege.Game.Boot;
using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Replay;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;
using PrismSiege.Platform.UI;
using PrismSiege.Tools.Bots;
using PrismSiege.Tools.Simulation;

namespace PrismSiege.Bench;

/// <summary>
/// The recorded runs the bench plays in the window besides its held boards: the busiest moments
/// the game itself makes, a late campaign level and an endless run past its third phase.
/// </summary>
public static class BenchReplays
{
    /// <summary>The folder beside the program that holds them.</summary>
    public const string Folder = "bench-replays";
    public const string LateLevel = "late-level.replay", Endless = "endless.replay";

    /// <summary>The replays a bench run plays unless it is given one.</summary>
    public static string[] Defaults() =>
        new[] { Path.Combine(AppContext.BaseDirectory, Folder, LateLevel), Path.Combine(AppContext.BaseDirectory, Folder, Endless) };

    /// <summary>The run's short name in the bench's table: the file's name without its extension.</summary>
    public static string NameOf(string path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>
    /// Reads a replay for the bench. One recorded by another version is still played: the bench
    /// measures its frames, and the table says when it did not come to its recorded result.
    /// </summary>
    public static ReplayFile Read(string path)
    {
        string version = Replays.gameVersion;
        try
        {
            var bytes = SafeFiles.ReadBounded(path, 256L * 1024 * 1024);
            // Magic word, then the header's length and the header itself.
            if (bytes.Length > 12)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
                if (length > 0 && 12 + length <= bytes.Length)
                {
                    using var doc = JsonDocument.Parse(bytes.AsMemory(12, length));
                    if (doc.RootElement.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String) version = v.GetString()!;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            // Read below names the fault.
        }
        return ReplayFile.Read(path, version);
    }

    /// <summary>
    /// Records the two replays headless on the shipped content into <paramref name="dir"/>: the
    /// last campaign level played to its end by the perfect bot (every bullet answered, the most
    /// hits, bursts and score pops a level makes), and endless played by the human bot until it
    /// loses. The bots press through the level's keys, between frames, so the tape holds every press.
    /// </summary>
    public static void Record(GameContent content, string dir, int seed, TextWriter log)
    {
        Directory.CreateDirectory(dir);
        int last = content.levels.Length - 1;
        Keep(Path.Combine(dir, LateLevel), "level " + (last + 1), Play(content, last, false, seed, 600f, human: false), log);
        Keep(Path.Combine(dir, Endless), "endless", Play(content, 0, true, seed, 3600f, human: true), log);
    }

    /// <summary>One level (or endless) played by a bot to its result; its replay.</summary>
    static ReplayFile? Play(GameContent content, int index, bool endless, int seed, float seconds, bool human)
    {
        var store = PersistentStore.InMemory();
        store.SetInt(Prefs.NEXT_LEVEL_INDEX, index);
        var audio = new AudioManager(new SilentAudioBackend());
        GameSounds.Register(audio);
        int s = LevelSimulation.LevelSeed(seed, endless ? -1 : index);
        var host = GameBoot.Start(new BootConfig
        {
            seed = s,
            content = content,
            store = store,
            audio = audio,
            gdprAnswer = false,
            logToConsole = false,
        }).host!;
        try
        {
            GameSetup.EnsureLongLivedObjects();
            LevelsContainer.instance!.endless = endless;
            var go = new GameObject("Bot");
            EngineObject.DontDestroyOnLoad(go);
            var wanted = new List<KeyCode>();
            Action<Button> pressWith = button =>
            {
                var shortcut = button.gameObject.GetComponent<KeyShortcut>();
                if (shortcut?.action is GameAction action) wanted.Add(KeyBindings.Get(action));
            };
            if (human)
            {
                var bot = go.AddComponent<HumanBot>();
                bot.seed(s ^ 0x5EED);
                bot.pressWith = pressWith;
            }
            else go.AddComponent<PerfectBot>().pressWith = pressWith;
            var held = new List<KeyCode>();
            host.world.LoadSceneNow(Global.levelSceneName);
            int frames = (int)MathF.Ceiling(seconds / host.frameTime);
            for (int f = 0; f < frames && Replays.last == null; f++)
            {
                // What the bot chose in the last frame reaches the game as the window's keys do, between frames.
                // A key pressed in the last frame is let go first; what the bot asked for while that
                // press had not yet reached the game is dropped (it saw the bullet the press was for).
                bool pressedLast = held.Count > 0;
                foreach (var k in held) Input.SetKey(k, false);
                held.Clear();
                if (!pressedLast && wanted.Count > 0)
                {
                    Input.QueueKeyPress(wanted[0]);
                    held.Add(wanted[0]);
                }
                wanted.Clear();
                host.Step();
            }
            return Replays.last;
        }
        finally { GameBoot.End(); }
    }

    static void Keep(string path, string what, ReplayFile? file, TextWriter log)
    {
        if (file == null) throw new InvalidOperationException("The run of " + what + " left no replay: it did not come to a result.");
        File.WriteAllBytes(path, file.ToBytes());
        log.WriteLine("recorded " + what + " (" + file.result + "), " + file.frameCount + " frames: " + path);
    }
}
