using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using PrismSiege.Platform.Storage;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// Reads one content or settings file strictly into its shape: a missing, unreadable, oversized or
/// malformed file comes back as a <see cref="ContentError"/> naming the file, the place in it
/// (entries counted from 1, and the line) and what is wrong.
/// </summary>
internal static class ContentFile
{
    /// <summary>Files past this size are refused rather than read whole.</summary>
    const long maxFileBytes = 4 * 1024 * 1024;

    public static T? Read<T>(string dir, string file, JsonTypeInfo<T> type, out ContentError? error) where T : class
    {
        error = null;
        string path = Path.Combine(dir, file);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Fail<T>(file, "", "the file is missing (looked for " + path + ")", out error);
            if (info.Length > maxFileBytes) return Fail<T>(file, "", "the file is too large (" + info.Length + " bytes)", out error);
            bytes = SafeFiles.ReadBounded(path, maxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return Fail<T>(file, "", "the file cannot be read: " + e.Message, out error);
        }
        try
        {
            ReadOnlySpan<byte> json = bytes;
            // A file saved by a text editor may start with a byte-order mark; the reader refuses it.
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            return JsonSerializer.Deserialize(json, type) ?? Fail<T>(file, "", "the file holds null instead of an object", out error);
        }
        catch (JsonException e)
        {
            return Fail<T>(file, jsonPlace(e), jsonMessage(e), out error);
        }
    }

    static T? Fail<T>(string file, string place, string message, out ContentError? error) where T : class
    {
        error = new ContentError(file, place, message);
        return null;
    }

    /// <summary>Turns "$.levels[2].enemies[0]" into "level 3, enemy 1 (line 40)".</summary>
    static string jsonPlace(JsonException e)
    {
        var sb = new StringBuilder();
        string path = e.Path ?? "$";
        foreach (var segment in path.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == "$") continue;
            string part = segment;
            int bracket = part.IndexOf('[');
            if (bracket > 0 && part.EndsWith(']') && int.TryParse(part.AsSpan(bracket + 1, part.Length - bracket - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                part = singular(part[..bracket]) + " " + (index + 1);
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(part);
        }
        if (e.LineNumber is long line)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append("(line ").Append(line + 1).Append(')');
        }
        return sb.ToString();
    }

    static string singular(string name) => name switch
    {
        "enemies" => "enemy",
        "colors" => "color",
        _ when name.EndsWith('s') => name[..^1],
        _ => name,
    };

    /// <summary>The reader's message without its own path suffix and without our type names.</summary>
    static string jsonMessage(JsonException e)
    {
        string m = e.Message;
        int cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0) m = m[..cut];
        if (m.Contains("could not be mapped to any .NET member", StringComparison.Ordinal))
        {
            int a = m.IndexOf('\'');
            int b = a >= 0 ? m.IndexOf('\'', a + 1) : -1;
            if (b > a) return "unknown field " + m[a..(b + 1)];
        }
        if (m.Contains("missing required properties", StringComparison.Ordinal))
        {
            int at = m.IndexOf("including: ", StringComparison.Ordinal);
            if (at >= 0) return "missing field " + m[(at + "including: ".Length)..].TrimEnd('.');
        }
        if (m.Contains("could not be converted to", StringComparison.Ordinal))
            return "the value has the wrong type";
        if (m.Contains("doesn't allow null values", StringComparison.Ordinal))
            return "must not be null";
        return m;
    }
}
