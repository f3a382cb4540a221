using PrismSiege.Platform.Storage;
using System.Text.Json;
using PrismSiege.Tools.Simulation;

namespace PrismSiege.Tools.Balance;

/// <summary>The JSON report of a simulation: the options, and every run of every level.</summary>
public static class SimulationReport
{
    public static void Write(string path, string bot, int seed, int runs, IReadOnlyList<LevelSummary> levels, LevelSummary? endless, double elapsedSeconds)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("bot", bot);
            w.WriteNumber("seed", seed);
            w.WriteNumber("runs", runs);
            w.WriteNumber("peakWindowSeconds", LevelSimulation.peakWindow);
            w.WriteNumber("elapsedSeconds", Math.Round(elapsedSeconds, 2));
            w.WriteStartArray("levels");
            foreach (var s in levels) WriteSummary(w, s);
            w.WriteEndArray();
            if (endless != null)
            {
                w.WritePropertyName("endless");
                WriteSummary(w, endless);
            }
            w.WriteEndObject();
        }
        // Written beside and moved into place, so a report is never left half written.
        SafeFiles.ReplaceWhole(path, stream.ToArray());
    }

    static void WriteSummary(Utf8JsonWriter w, LevelSummary s)
    {
        w.WriteStartObject();
        w.WriteNumber("level", s.level);
        w.WriteString("name", s.name);
        w.WriteNumber("wins", s.wins);
        w.WriteNumber("meanHealthLeft", Math.Round(s.meanHealth, 2));
        w.WriteNumber("peakPressesPerSecond", Math.Round(s.peakPressRate, 2));
        w.WriteStartArray("runs");
        foreach (var r in s.runs) WriteRun(w, r);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static void WriteRun(Utf8JsonWriter w, LevelRunResult r)
    {
        w.WriteStartObject();
        w.WriteNumber("seed", r.seed);
        w.WriteBoolean("won", r.won);
        w.WriteNumber("healthLeft", r.healthLeft);
        w.WriteNumber("seconds", Math.Round(r.seconds, 2));
        w.WriteNumber("bulletsFired", r.bulletsFired);
        w.WriteNumber("maxOnBoard", r.maxOnBoard);
        w.WriteNumber("meanPressesPerSecond", Math.Round(r.meanPressesPerSecond, 3));
        w.WriteNumber("peakPressesPerSecond", Math.Round(r.peakPressesPerSecond, 3));
        w.WriteNumber("score", r.score);
        w.WriteNumber("bestCombo", r.bestCombo);
        w.WriteNumber("presses", r.presses);
        w.WriteNumber("wrongPresses", r.wrongPresses);
        w.WriteNumber("skillsUsed", r.skillsUsed);
        if (r.level == 0) w.WriteNumber("setsPlayed", r.setsPlayed);
        w.WriteBoolean("timedOut", r.timedOut);
        w.WriteEndObject();
    }
}
