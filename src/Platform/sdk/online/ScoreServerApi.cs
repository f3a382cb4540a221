using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace PrismSiege.Platform.Sdk.Online;

/// <summary>One answer of the score server: its status (0 when it could not be reached) and its JSON or bytes.</summary>
public sealed class ApiAnswer
{
    public int status;
    public JsonElement json;
    public byte[]? bytes;
    /// <summary>The server's sentence for a refusal, or why it could not be reached.</summary>
    public string? error;
    public bool reached => status != 0;
    public bool ok => status is >= 200 and < 300;
}

/// <summary>A signed-in player as the server knows them. The secret goes only into the Authorization header.</summary>
public sealed record OnlineAccount(string id, string name, string secret);

/// <summary>
/// The score server's HTTP calls. Every call runs off the main thread, never throws, and answers
/// with the status and the server's sentence; a server that cannot be reached answers status 0.
/// </summary>
public sealed class ScoreServerApi : IDisposable
{
    /// <summary>The header an upload names the game's version in; the server refuses a run of another version.</summary>
    public const string VersionHeader = "X-Game-Version";

    public readonly Uri baseUri;
    readonly HttpClient http;

    public ScoreServerApi(Uri baseUri, TimeSpan? timeout = null)
    {
        this.baseUri = baseUri;
        http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = baseUri,
            Timeout = timeout ?? TimeSpan.FromSeconds(20),
        };
    }

    /// <summary>The address as the player gave it, checked: http or https, a host, nothing else.</summary>
    public static Uri? ParseUrl(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "no address"; return null; }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            error = "'" + text + "' is not an http:// or https:// address of a server";
            return null;
        }
        string path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return new UriBuilder(uri) { Path = path }.Uri;
    }

    public Task<ApiAnswer> SignUpAsync(string name) =>
        SendAsync(HttpMethod.Post, "api/players", null, new StringContent(NameBody(name), Encoding.UTF8, "application/json"));

    /// <summary>{"name": ...} written by hand: the game is compiled ahead of time, where reflection's serializer is not kept.</summary>
    static string NameBody(string name)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public Task<ApiAnswer> MeAsync(OnlineAccount account) => SendAsync(HttpMethod.Get, "api/players/me", account);

    public Task<ApiAnswer> UploadAsync(OnlineAccount account, string runId, byte[] replay, string version)
    {
        var body = new ByteArrayContent(replay);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return SendAsync(HttpMethod.Put, "api/runs/" + Uri.EscapeDataString(runId), account, body, version);
    }

    public Task<ApiAnswer> BoardAsync(string board, OnlineAccount? account, int top, int around) =>
        SendAsync(HttpMethod.Get, "api/boards/" + Uri.EscapeDataString(board) + "?top=" + top + "&around=" + around, account);

    public Task<ApiAnswer> ReplayAsync(string runId) => SendAsync(HttpMethod.Get, "api/runs/" + Uri.EscapeDataString(runId) + "/replay", null, raw: true);

    async Task<ApiAnswer> SendAsync(HttpMethod method, string path, OnlineAccount? account, HttpContent? body = null, string? version = null, bool raw = false)
    {
        var answer = new ApiAnswer();
        try
        {
            using var request = new HttpRequestMessage(method, path) { Content = body };
            if (account != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.id + "." + account.secret);
            if (version != null) request.Headers.Add(VersionHeader, version);
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            answer.status = (int)response.StatusCode;
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (raw && answer.ok) answer.bytes = bytes;
            else if (bytes.Length > 0)
            {
                try
                {
                    answer.json = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 }).RootElement.Clone();
                    if (!answer.ok && answer.json.ValueKind == JsonValueKind.Object && answer.json.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                        answer.error = e.GetString();
                }
                catch (JsonException)
                {
                    answer.error = "the server answered " + answer.status + " with something that is not JSON";
                }
            }
            if (!answer.ok && answer.error == null) answer.error = "the server answered " + answer.status + " " + (HttpStatusCode)answer.status;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException)
        {
            answer.status = 0;
            answer.error = e is TaskCanceledException or OperationCanceledException ? "it did not answer in time" : Reason(e);
        }
        return answer;
    }

    static string Reason(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner.Message;
    }

    public void Dispose() => http.Dispose();
}
