/*
 * Builds the web host in one call: Build sets the listener limits, logging, rate limiters and
 * fault answers, then Map adds the routes, whose handlers share the options and the store through
 * captured parameters. A request meets the exception handler first, then the rate limiters, then
 * its route. Handlers check their input, ask Auth who is calling where that matters, and leave the
 * lasting state to IScoreStore. Helpers that can fail return a value paired with a ready-made
 * error answer, so a handler passes the fault on and stops.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using PrismSiege.Game.Replay;
using PrismSiege.Server.Storage;

namespace PrismSiege.Server.Api;

/// <summary>
/// The HTTP service: sign-up, uploads into the verification queue, the state of a run, verified
/// replays and the boards. Every answer to bad input is a 4xx with a sentence saying what is wrong.
/// It never reads an uploaded replay itself: that is the workers' work.
/// </summary>
public static class ServerApp
{
    /// <summary>
    /// Taken from the game's client code, so both sides name the header alike.
    /// </summary>
    public const string VersionHeader = PrismSiege.Platform.Sdk.Online.ScoreServerApi.VersionHeader;
    const int MaxJsonBytes = 4096;
    const string BadRunId = "a run id is 8 to 64 letters, digits or dashes";
    const string NotSignedIn = "sign in first: the player id or secret is not known";
    /// <summary>
    /// Names match by exact case: a body with "Name" leaves name null, and DisplayNames.Check then
    /// decides the answer.
    /// </summary>
    static readonly JsonSerializerOptions ReadJson = new() { MaxDepth = 4, PropertyNameCaseInsensitive = false };

    public sealed record SignUp(string? name);

    /// <summary>
    /// Returns the app configured but not started. No migration happens here, so the caller has to
    /// see to the schema as well as to running the app.
    /// </summary>
    public static WebApplication Build(ServerOptions o, IScoreStore store, string[]? frameworkArgs = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = frameworkArgs ?? Array.Empty<string>(), ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(o.urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
        builder.WebHost.ConfigureKestrel(k =>
        {
            // A replay at its limit, with room for nothing else: larger bodies are refused before they are read.
            k.Limits.MaxRequestBodySize = o.maxReplayBytes + 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxConcurrentConnections = 10_000;
            k.AddServerHeader = false;
        });
        // Clearing comes first, because the default builder already adds a console logger and each
        // message would otherwise print twice.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(s => s.SingleLine = true);
        // Requests are not logged one by one: their headers carry players' secrets.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton(store);
        builder.Services.AddRateLimiter(r =>
        {
            // Chained limiters must both grant a permit: one bucket per remote address, one per
            // claimed player id. The prefixes "a:" and "p:" keep the two kinds of key apart, and a
            // request that claims no player is held by its address bucket alone.
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(c => RateLimitPartition.GetTokenBucketLimiter(
                    "a:" + (c.Connection.RemoteIpAddress?.ToString() ?? "?"), _ => Bucket(o.perAddressPerMinute))),
                PartitionedRateLimiter.Create<HttpContext, string>(c => Auth.ClaimedPartition(c) is string id
                    ? RateLimitPartition.GetTokenBucketLimiter("p:" + id, _ => Bucket(o.perPlayerPerMinute))
                    : RateLimitPartition.GetNoLimiter("anonymous")));
            // This policy applies on top of the global buckets, and only to the route that asks
            // for it by name. QueueLimit 0 refuses at once instead of holding the request.
            r.AddPolicy("sign-up", c => RateLimitPartition.GetFixedWindowLimiter("s:" + (c.Connection.RemoteIpAddress?.ToString() ?? "?"),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = o.signUpsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            r.OnRejected = async (ctx, token) =>
            {
                // Rounded up so that a client does not come back too early: a wait of 1.2 s is
                // announced as 2. A limiter that gives no wait gets 60.
                int after = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? (int)Math.Ceiling(wait.TotalSeconds) : 60;
                ctx.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                ctx.HttpContext.Response.Headers.RetryAfter = after.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ctx.HttpContext.Response.WriteAsJsonAsync(new { error = "too many requests; try again in " + after + " s" }, token);
            };
        });

        var app = builder.Build();
        // Registered before the limiter and the routes, since it catches only what is thrown
        // further down the pipeline.
        app.UseExceptionHandler(e => e.Run(async ctx =>
        {
            var fault = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
            // The server raises this itself, for example with status 413 when a body passes the
            // Kestrel limit while it is being read, so the status is kept rather than turned into
            // a 500.
            if (fault is BadHttpRequestException bad)
            {
                ctx.Response.StatusCode = bad.StatusCode;
                await ctx.Response.WriteAsJsonAsync(new { error = bad.StatusCode == 413 ? "the request is too large" : "the request cannot be read: " + bad.Message });
                return;
            }
            if (fault is System.Data.Common.DbException or TimeoutException or InvalidOperationException { Source: "Npgsql" })
            {
                // The database is busy or away: a moment later the same request may pass; the game's outbox tries again.
                ctx.Response.StatusCode = 503;
                ctx.Response.Headers.RetryAfter = "5";
                await ctx.Response.WriteAsJsonAsync(new { error = "the service is busy; try again in a few seconds" });
                return;
            }
            ctx.Response.StatusCode = 500;
            await ctx.Response.WriteAsJsonAsync(new { error = "the service failed; try again later" });
        }));
        app.UseRateLimiter();
        Map(app, o, store);
        return app;
    }

    /// <summary>
    /// Turns a rate per minute into a burst and a steady refill: 120 gives a bucket of 30 tokens
    /// and 2 more each second. The divisions are whole-number ones, so Math.Max keeps small rates
    /// from reaching 0, which the limiter does not accept.
    /// </summary>
    static TokenBucketRateLimiterOptions Bucket(int perMinute) => new()
    {
        TokenLimit = Math.Max(1, perMinute / 4),
        TokensPerPeriod = Math.Max(1, perMinute / 60),
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>
    /// The one shape of error answer for the routes: an object whose error field holds the
    /// sentence.
    /// </summary>
    static IResult Error(int status, string why) => Results.Json(new { error = why }, statusCode: status);

    static void Map(WebApplication app, ServerOptions o, IScoreStore store)
    {
        // Reads the schema version from the store, so a store that throws here leads to the
        // exception handler's answer and not to ok. The bench waits for this route to succeed
        // before it sends work.
        app.MapGet("/api/health", async () => Results.Json(new
        {
            ok = true, store = store.kind, schema = await store.SchemaVersionAsync(), versions = new[] { Replays.gameVersion },
        }));

        app.MapPost("/api/players", async (HttpContext ctx) =>
        {
            var (body, fault) = await ReadJsonAsync<SignUp>(ctx);
            if (fault != null) return fault;
            var (name, why) = DisplayNames.Check(body!.name);
            if (name == null) return Error(400, why!);
            // The secret goes to the player in this answer, while the store is handed only its
            // hash.
            string id = Auth.NewId(), secret = Auth.NewSecret();
            // The store decides whether the name is free in the same call that creates the player,
            // so two sign-ups racing for one name need no separate check here. False is answered
            // as a taken name.
            if (!await store.CreatePlayerAsync(id, name, DisplayNames.Key(name), Auth.Hash(secret), Now))
                return Error(409, "the name " + name + " is taken");
            return Results.Json(new { id, name, secret }, statusCode: 201);
        }).RequireRateLimiting("sign-up");

        app.MapGet("/api/players/me", async (HttpContext ctx) =>
            await Auth.PlayerAsync(ctx, store) is { } me ? Results.Json(new { me.id, me.name }) : Error(401, NotSignedIn));

        // The id, the player and the version are checked before the body is read, so a request
        // refused for one of these does not cost the reading of a whole replay.
        app.MapPut("/api/runs/{runId}", async (HttpContext ctx, string runId) =>
        {
            if (!RunIdOk(runId)) return Error(400, BadRunId);
            if (await Auth.PlayerAsync(ctx, store) is not { } me) return Error(401, NotSignedIn);
            string? version = ctx.Request.Headers[VersionHeader];
            // The match is exact, and a missing header reads as null and is refused too.
            if (version != Replays.gameVersion) return Error(426, Verify.Verifier.UpdateMessage);
            var (bytes, fault) = await ReadBytesAsync(ctx, o.maxReplayBytes);
            if (fault != null) return fault;
            var outcome = await store.AddRunAsync(runId, me.id, SHA256.HashData(bytes!), bytes!, Now);
            // Sending the same run again is answered with 200 and its present state, so a client
            // that lost the first answer can repeat the request. If the second look finds no run,
            // the state is given as queued.
            return outcome switch
            {
                UploadOutcome.Queued => Results.Json(new { id = runId, state = "queued" }, statusCode: 202),
                UploadOutcome.AlreadyHere => Results.Json(new { id = runId, state = (await store.RunAsync(runId))?.state ?? "queued", again = true }),
                _ => Error(409, "another run has this id"),
            };
        });

        app.MapGet("/api/runs/{runId}", async (HttpContext ctx, string runId) =>
        {
            if (!RunIdOk(runId)) return Error(400, BadRunId);
            var run = await store.RunAsync(runId);
            // Signing in is optional here. Without a player me?.id is null, which equals no
            // owner's id, so only a verified run gets through. A hidden run and an unknown one get
            // the same 404.
            var me = await Auth.PlayerAsync(ctx, store);
            // Another player's run is shown once it is on the boards, not before.
            if (run == null || (run.playerId != me?.id && run.state != "verified")) return Error(404, "no such run");
            // Levels are stored counting from 0 and shown counting from 1: stored 4 is sent as 5.
            return Results.Json(new
            {
                run.id, run.state, run.reason, level = run.level + 1, run.endless, run.assisted, run.score, run.combo,
                claimed = run.claimedScore,
            });
        });

        app.MapGet("/api/runs/{runId}/replay", async (string runId) =>
        {
            if (!RunIdOk(runId)) return Error(400, BadRunId);
            return await store.VerifiedReplayAsync(runId) is byte[] bytes ? Results.Bytes(bytes, "application/octet-stream") : Error(404, "no verified run has this id");
        });

        app.MapGet("/api/boards/{board}", async (HttpContext ctx, string board) =>
        {
            if (!BoardOk(board)) return Error(404, "no board " + Cut(board) + "; the boards are score, combo, endless and level-N");
            // Both ranges start at 0 or above, so the -1 from QueryInt cannot be mistaken for a
            // valid value.
            int top = QueryInt(ctx, "top", 10, 1, 100), around = QueryInt(ctx, "around", 3, 0, 20);
            if (top < 0 || around < 0) return Error(400, "top is 1 to 100 and around is 0 to 20");
            var me = await Auth.PlayerAsync(ctx, store);
            // A caller who is not signed in passes a null id; when the page has no entry for the
            // reader, me is sent as null.
            var page = await store.BoardAsync(board, top, me?.id, around);
            return Results.Json(new
            {
                page.board,
                top = page.top.Select(Line),
                me = page.me == null ? null : Line(page.me),
                around = page.around.Select(Line),
            });
        });

        app.MapFallback((HttpContext ctx) => Error(404, "no such address: " + Cut(ctx.Request.Path.Value ?? "")));
    }

    /// <summary>
    /// Gives the top, me and around entries the same fields, so a client can read all three alike.
    /// </summary>
    static object Line(BoardEntry e) => new { e.rank, player = e.playerId, e.name, e.value, run = e.runId, e.assisted };

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Bounds the text echoed into error answers: 41 characters become the first 40 and an
    /// ellipsis.
    /// </summary>
    static string Cut(string s) => s.Length > 40 ? s[..40] + "…" : s;

    static bool RunIdOk(string id)
    {
        if (id.Length < 8 || id.Length > 64) return false;
        foreach (char ch in id)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '-') return false;
        return true;
    }

    /// <summary>
    /// Past the three fixed names only level-N passes. The prefix takes 6 of the 12 characters,
    /// which leaves at most 6 digits, so the number cannot overflow an int. NumberStyles.None
    /// refuses signs and spaces, and level-0 fails the last test.
    /// </summary>
    static bool BoardOk(string board)
    {
        if (board is "score" or "combo" or "endless") return true;
        return board.StartsWith("level-", StringComparison.Ordinal) && board.Length <= 12
            && int.TryParse(board.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1;
    }

    /// <summary>-1 for a value given but not a whole number in range.</summary>
    static int QueryInt(HttpContext ctx, string name, int fallback, int min, int max)
    {
        // A parameter given twice arrives joined by a comma, so top=5&top=6 reads as "5,6" and
        // yields -1, as does an empty value. Only an absent parameter takes the fallback.
        string? v = ctx.Request.Query[name];
        if (v == null) return fallback;
        return int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : -1;
    }

    /// <summary>
    /// Exactly one part of the result is set: the bytes, or the answer to send back. Callers test
    /// fault first and may then use bytes without a null check.
    /// </summary>
    static async Task<(byte[]? bytes, IResult? fault)> ReadBytesAsync(HttpContext ctx, int limit)
    {
        // A declared length over the limit is refused before any reading. A chunked body declares
        // none, so the loop below counts for itself.
        if (ctx.Request.ContentLength is long declared && declared > limit) return (null, Error(413, "the replay is larger than " + limit + " bytes"));
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await ctx.Request.Body.ReadAsync(chunk);
            if (n == 0) break;
            // Tested before the write, so the buffer never holds more than limit bytes.
            if (buffer.Length + n > limit) return (null, Error(413, "the replay is larger than " + limit + " bytes"));
            buffer.Write(chunk, 0, n);
        }
        if (buffer.Length == 0) return (null, Error(400, "the request holds no replay"));
        return (buffer.ToArray(), null);
    }

    static async Task<(T? value, IResult? fault)> ReadJsonAsync<T>(HttpContext ctx) where T : class
    {
        var (bytes, fault) = await ReadBytesAsync(ctx, MaxJsonBytes);
        // ReadBytesAsync words its faults for replays, so they are reworded here. It yields only
        // 413 and the 400 for an empty body, so whatever is not 413 means that nothing was sent.
        if (fault != null) return (null, fault is IStatusCodeHttpResult { StatusCode: 413 } ? Error(413, "the request is larger than " + MaxJsonBytes + " bytes") : Error(400, "the request holds no JSON"));
        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes!, ReadJson);
            // The JSON text null is valid and deserializes to null, so it needs its own answer for
            // callers to rely on value being set when fault is null.
            return value == null ? (null, Error(400, "the request's JSON is null")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, Error(400, "the request's JSON cannot be read: " + Cut(e.Message)));
        }
    }
}
