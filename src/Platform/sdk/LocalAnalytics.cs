using System.Text;
using System.Text.Json;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// The desktop stand-in of the general analytics service and the app-events service: each call is
/// appended as one JSON line (time, service, operation, name, parameters, value) to a file in the
/// data folder, analytics.jsonl, which keeps to about a megabyte with one older file beside it.
/// A write that fails is logged once; play goes on.
/// </summary>
public sealed class LocalAnalytics : RecordingAnalytics
{
    readonly string path;
    readonly RotatingFile file;
    bool failing;

    public LocalAnalytics(string filePath, long limitBytes = RotatingFile.DefaultLimit)
    {
        path = filePath;
        file = new RotatingFile(filePath, limitBytes);
    }

    public string filePath => path;

    protected override void Write(AnalyticsRecord r)
    {
        base.Write(r);
        try
        {
            file.Append(Line(r));
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) Log.Warning("Cannot write the analytics record " + path + ": " + e.Message);
            failing = true;
        }
    }

    static byte[] Line(AnalyticsRecord r)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("service", r.service);
            w.WriteString("operation", r.operation);
            if (r.name != null) w.WriteString("name", r.name);
            else w.WriteNull("name");
            if (r.parameters != null)
            {
                w.WriteStartObject("parameters");
                foreach (var kv in r.parameters) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            else w.WriteNull("parameters");
            if (r.value is double v && double.IsFinite(v)) w.WriteNumber("value", v);
            else w.WriteNull("value");
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
