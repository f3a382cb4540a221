using System.Buffers;
using System.Text.Json;

namespace PrismSiege.Platform.Storage;

/// <summary>
/// The shape of a store file: {"version": 1, "ints": {...}, "strings": {...}}. Every field must be
/// present; unknown fields, repeated names, nulls, comments and numbers that are not whole 32-bit
/// values are refused. Read and written with the plain JSON reader and writer rather than the
/// serializer: the serializer's first use costs tens of milliseconds, and the window's remembered
/// size is read on the way to opening the window.
/// </summary>
internal sealed class StoreFile
{
    public const int currentVersion = 1;

    public int version { get; private set; }
    public Dictionary<string, int> ints { get; } = new();
    public Dictionary<string, string> strings { get; } = new();

    static readonly JsonReaderOptions readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 8,
    };

    /// <summary>Reads a whole file; a <see cref="JsonException"/> says what is wrong with it.</summary>
    public static StoreFile Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, readerOptions);
        Next(ref reader);
        if (reader.TokenType != JsonTokenType.StartObject) throw Wrong(ref reader, "the file is not a JSON object");
        var file = new StoreFile();
        bool haveVersion = false, haveInts = false, haveStrings = false;
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) break;
            string name = reader.GetString()!;
            Next(ref reader);
            switch (name)
            {
                case "version":
                    if (haveVersion) throw Wrong(ref reader, "\"version\" appears twice");
                    file.version = Int(ref reader, "version");
                    haveVersion = true;
                    break;
                case "ints":
                    if (haveInts) throw Wrong(ref reader, "\"ints\" appears twice");
                    ReadInts(ref reader, file.ints);
                    haveInts = true;
                    break;
                case "strings":
                    if (haveStrings) throw Wrong(ref reader, "\"strings\" appears twice");
                    ReadStrings(ref reader, file.strings);
                    haveStrings = true;
                    break;
                default:
                    throw Wrong(ref reader, "unknown field \"" + name + "\"");
            }
        }
        // Nothing may follow the object but white space; the reader refuses anything else.
        if (reader.Read()) throw Wrong(ref reader, "something follows the object");
        if (!haveVersion) throw new JsonException("\"version\" is missing");
        if (!haveInts) throw new JsonException("\"ints\" is missing");
        if (!haveStrings) throw new JsonException("\"strings\" is missing");
        return file;
    }

    // Two plain loops rather than one generic one: ahead-of-time compiled code covers them, so
    // the first read of a store costs no compilation.
    static void ReadInts(ref Utf8JsonReader reader, Dictionary<string, int> into)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw Wrong(ref reader, "\"ints\" is not an object");
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) return;
            string key = reader.GetString()!;
            Next(ref reader);
            if (!into.TryAdd(key, Int(ref reader, key))) throw Wrong(ref reader, "\"" + key + "\" appears twice in \"ints\"");
        }
    }

    static void ReadStrings(ref Utf8JsonReader reader, Dictionary<string, string> into)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw Wrong(ref reader, "\"strings\" is not an object");
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) return;
            string key = reader.GetString()!;
            Next(ref reader);
            if (reader.TokenType != JsonTokenType.String) throw Wrong(ref reader, "the value of \"" + key + "\" is not a text");
            if (!into.TryAdd(key, reader.GetString()!)) throw Wrong(ref reader, "\"" + key + "\" appears twice in \"strings\"");
        }
    }

    static int Int(ref Utf8JsonReader reader, string name)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
            throw Wrong(ref reader, "the value of \"" + name + "\" is not a whole number");
        return value;
    }

    static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the file ends too soon");
    }

    static JsonException Wrong(ref Utf8JsonReader reader, string what) =>
        new(what + " (at byte " + reader.TokenStartIndex + ")");

    /// <summary>The file's bytes: indented, fields in a fixed order.</summary>
    public static byte[] Write(int version, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + 48 * (ints.Count + strings.Count));
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", version);
            writer.WriteStartObject("ints");
            foreach (var (key, value) in ints) writer.WriteNumber(key, value);
            writer.WriteEndObject();
            writer.WriteStartObject("strings");
            foreach (var (key, value) in strings) writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
