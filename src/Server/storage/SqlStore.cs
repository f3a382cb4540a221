/*
 * Keeps players, uploaded runs and ranked boards in SQL, with a subclass supplying the connection
 * and the dialect's differences. A run enters as 'queued' through AddRunAsync, becomes 'verifying'
 * when ClaimAsync gives it to a worker, and ends as 'verified' or 'rejected' in CompleteAsync,
 * which also updates the boards in the same transaction. BoardAsync reads those boards back. The
 * public methods open their own connection and hold no state between calls, so workers coordinate
 * through the rows alone. MigrateAsync has to run before the other queries, since it creates their
 * tables.
 */
using System.Data;
using System.Data.Common;

namespace PrismSiege.Server.Storage;

/// <summary>
/// The store's queries, the same text for SQLite and PostgreSQL (both take named parameters,
/// ON CONFLICT and RETURNING); the two differ only in how a connection is made, how a worker takes
/// a run from the queue and how a clash of keys is recognised. No statement is built from input.
/// </summary>
public abstract class SqlStore : IScoreStore
{
    public abstract string kind { get; }
    /// <summary>
    /// Passed to each migration step to choose the column types: true gives PostgreSQL's, false
    /// gives SQLite's.
    /// </summary>
    protected abstract bool postgres { get; }
    /// <summary>
    /// The caller owns the connection and disposes it; the methods here do so with await using.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync();
    /// <summary>
    /// CompleteAsync relies on this to tell a play that is already ranked from other database
    /// failures, which it lets through.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException e);
    /// <summary>Serialises two processes migrating one database at once.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection c, DbTransaction t) => Task.CompletedTask;
    /// <summary>What the queue's pick adds so that workers in parallel take different runs.</summary>
    protected virtual string SkipLocked => "";

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Values travel as parameters and never inside the SQL text. A null becomes DBNull, because
    /// ADO.NET takes a plain null for a parameter with no value. The caller disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows affected; several callers read 0 as "the conflict or the WHERE
    /// clause stopped it".
    /// </summary>
    static async Task<int> Exec(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Gives null both when there is no row and when the value is SQL NULL, so a caller can't tell
    /// the two apart.
    /// </summary>
    static async Task<object?> Scalar(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Goes through the steps in order, each in its own transaction, and returns only the versions
    /// this call applied: an empty list when the schema was up to date. If a step throws, the steps
    /// committed before it stay.
    /// </summary>
    public async Task<IReadOnlyList<int>> MigrateAsync()
    {
        var applied = new List<int>();
        await using var c = await OpenAsync();
        // Runs ahead of the loop because the check for a version reads this table, which a new
        // database lacks.
        await Exec(c, null, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_ms BIGINT NOT NULL)");
        foreach (var step in Migrations.All)
        {
            await using var t = await c.BeginTransactionAsync(IsolationLevel.Serializable);
            await LockForMigrationAsync(c, t);
            // The check, the statements and the version row share one transaction, so a version is
            // recorded only together with its tables.
            var have = await Scalar(c, t, "SELECT COUNT(*) FROM schema_migrations WHERE version = @v", ("@v", step.version));
            if (Convert.ToInt64(have) > 0)
            {
                // Ends the transaction, and with it any lock it holds, before the next step begins
                // another.
                await t.RollbackAsync();
                continue;
            }
            foreach (var sql in step.statements(postgres)) await Exec(c, t, sql);
            await Exec(c, t, "INSERT INTO schema_migrations (version, description, applied_ms) VALUES (@v, @d, @t)",
                ("@v", step.version), ("@d", step.description), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await t.CommitAsync();
            applied.Add(step.version);
        }
        return applied;
    }

    public async Task<int> SchemaVersionAsync()
    {
        await using var c = await OpenAsync();
        // An empty table has no maximum, hence COALESCE to 0. The table itself must exist, so
        // MigrateAsync comes first.
        return Convert.ToInt32(await Scalar(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"));
    }

    public async Task<bool> CreatePlayerAsync(string id, string name, string nameKey, byte[] secretHash, long nowMs)
    {
        await using var c = await OpenAsync();
        // ON CONFLICT names no column, so a clash of the id as well as of name_key inserts nothing
        // and gives false.
        int n = await Exec(c, null,
            "INSERT INTO players (id, name, name_key, secret_hash, created_ms) VALUES (@id, @n, @k, @s, @t) ON CONFLICT DO NOTHING",
            ("@id", id), ("@n", name), ("@k", nameKey), ("@s", secretHash), ("@t", nowMs));
        return n == 1;
    }

    /// <summary>
    /// Null means that no player has this id.
    /// </summary>
    public async Task<(string name, byte[] secretHash)?> PlayerAsync(string id)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, null, "SELECT name, secret_hash FROM players WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return (r.GetString(0), (byte[])r.GetValue(1));
    }

    /// <summary>
    /// Makes an upload repeatable. A new id inserts one row and gives Queued; a known id inserts
    /// none, and the stored row then decides between AlreadyHere and IdTaken.
    /// </summary>
    public async Task<UploadOutcome> AddRunAsync(string runId, string playerId, byte[] digest, byte[] replay, long nowMs)
    {
        await using var c = await OpenAsync();
        int n = await Exec(c, null,
            "INSERT INTO runs (id, player_id, digest, replay, state, uploaded_ms) VALUES (@id, @p, @d, @r, 'queued', @t) ON CONFLICT (id) DO NOTHING",
            ("@id", runId), ("@p", playerId), ("@d", digest), ("@r", replay), ("@t", nowMs));
        if (n == 1) return UploadOutcome.Queued;
        // The id is known: the same player sending the same bytes again is an answer that got lost on the way.
        await using var cmd = Command(c, null, "SELECT player_id, digest FROM runs WHERE id = @id", ("@id", runId));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return UploadOutcome.IdTaken;
        // Both the player and the digest must match. The same id with other bytes, or from another
        // player, is IdTaken, and the stored run stays as it was.
        bool same = r.GetString(0) == playerId && ((byte[])r.GetValue(1)).AsSpan().SequenceEqual(digest);
        return same ? UploadOutcome.AlreadyHere : UploadOutcome.IdTaken;
    }

    /// <summary>
    /// ReadRun reads these columns by position, so a change of order here needs the same change
    /// there.
    /// </summary>
    const string RunColumns = "id, player_id, state, reason, level, endless, assisted, score, combo, claimed_score, uploaded_ms, verified_ms";

    static RunInfo ReadRun(DbDataReader r)
    {
        // Convert accepts int and long alike, since the providers may return either for an INTEGER
        // column. Null stays null: a run without a verdict has no numbers yet.
        int? I(int i) => r.IsDBNull(i) ? null : Convert.ToInt32(r.GetValue(i));
        bool? B(int i) => r.IsDBNull(i) ? null : Convert.ToInt32(r.GetValue(i)) != 0;
        return new RunInfo(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), I(4), B(5), B(6), I(7), I(8), I(9),
            Convert.ToInt64(r.GetValue(10)), r.IsDBNull(11) ? null : Convert.ToInt64(r.GetValue(11)));
    }

    public async Task<RunInfo?> RunAsync(string runId)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, null, "SELECT " + RunColumns + " FROM runs WHERE id = @id", ("@id", runId));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadRun(r) : null;
    }

    public async Task<byte[]?> VerifiedReplayAsync(string runId)
    {
        await using var c = await OpenAsync();
        // The state is part of the query, so a run that is queued, verifying or rejected gives
        // null just like an unknown id.
        return await Scalar(c, null, "SELECT replay FROM runs WHERE id = @id AND state = 'verified'", ("@id", runId)) as byte[];
    }

    public async Task<ClaimedRun?> ClaimAsync(string worker, long nowMs, long leaseMs)
    {
        // A new value for each claim. When a run is taken over, this value replaces the old one,
        // and the former worker's answer no longer matches in CompleteOnce.
        string claim = Guid.NewGuid().ToString("N");
        await using var c = await OpenAsync();
        // Picking and marking are one statement, so no run is read without being claimed. With
        // nowMs 1000 and leaseMs 30000 the lease ends at 31000, and another worker can take the
        // run from 31001 on. A lapsed run keeps its seq and so goes ahead of later uploads.
        // RETURNING gives attempts after the increment: 1 on the first claim.
        await using var cmd = Command(c, null,
            "UPDATE runs SET state = 'verifying', claim = @c, worker = @w, lease_until_ms = @lease, attempts = attempts + 1 " +
            "WHERE seq = (SELECT seq FROM runs WHERE state = 'queued' OR (state = 'verifying' AND lease_until_ms < @now) " +
            "ORDER BY seq LIMIT 1" + SkipLocked + ") RETURNING id, player_id, replay, attempts",
            ("@c", claim), ("@w", worker), ("@lease", nowMs + leaseMs), ("@now", nowMs));
        await using var r = await cmd.ExecuteReaderAsync();
        // Nothing is queued and no lease has run out.
        if (!await r.ReadAsync()) return null;
        return new ClaimedRun(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), Convert.ToInt32(r.GetValue(3)), claim);
    }

    /// <summary>
    /// Tries the verdict as given. If the unique index runs_same_play refuses it, the first
    /// transaction is gone and a second records the run as rejected. That try can't clash on the
    /// same index, which covers only rows in state 'verified'.
    /// </summary>
    public async Task<bool> CompleteAsync(ClaimedRun run, Verdict verdict, string worker, long nowMs)
    {
        try
        {
            return await CompleteOnce(run, verdict, worker, nowMs);
        }
        catch (DbException e) when (verdict.verified && IsUniqueViolation(e))
        {
            // Another worker ranked the same play of this player a moment before.
            return await CompleteOnce(run, PostedBefore(verdict), worker, nowMs);
        }
    }

    /// <summary>The verdict refused as a play this player has on the boards already; its numbers kept to show.</summary>
    static Verdict PostedBefore(Verdict v) => new()
    {
        verified = false, reason = "the same run was posted before", level = v.level, endless = v.endless,
        assisted = v.assisted, score = v.score, combo = v.combo, claimedScore = v.claimedScore,
    };

    /// <summary>
    /// Writes the verdict and the boards in one transaction, so a run can't be verified without
    /// counting, or count without being verified.
    /// </summary>
    async Task<bool> CompleteOnce(ClaimedRun run, Verdict verdict, string worker, long nowMs)
    {
        await using var c = await OpenAsync();
        await using var t = await c.BeginTransactionAsync();
        // Finds a play that is already ranked before writing anything. Two workers can both see 0
        // here at the same moment; the unique index then stops the second. A verdict without a
        // digest skips the check.
        if (verdict.verified && verdict.playDigest != null)
        {
            var seen = await Scalar(c, t, "SELECT COUNT(*) FROM runs WHERE player_id = @p AND play_digest = @d AND state = 'verified'",
                ("@p", run.playerId), ("@d", verdict.playDigest));
            // Replaces the local verdict, so the update below stores 'rejected' and the boards are
            // left alone.
            if (Convert.ToInt64(seen) > 0) verdict = PostedBefore(verdict);
        }
        // The WHERE clause is the proof of ownership: a run taken over has another claim, and a
        // finished one has NULL. The lease isn't checked, so a late answer still counts as long as
        // nobody else has claimed the run. The play digest is stored only for a verified run.
        int n = await Exec(c, t,
            "UPDATE runs SET state = @s, reason = @why, level = @lv, endless = @e, assisted = @a, score = @sc, combo = @cb, claimed_score = @cl, " +
            "play_digest = @pd, verified_by = @w, verified_ms = @now, claim = NULL, lease_until_ms = NULL " +
            "WHERE id = @id AND claim = @c AND state = 'verifying'",
            ("@s", verdict.verified ? "verified" : "rejected"), ("@why", verdict.reason), ("@lv", verdict.level), ("@e", Bit(verdict.endless)),
            ("@a", Bit(verdict.assisted)), ("@sc", verdict.score), ("@cb", verdict.combo), ("@cl", verdict.claimedScore),
            ("@pd", verdict.verified ? verdict.playDigest : null), ("@w", worker), ("@now", nowMs), ("@id", run.id), ("@c", run.claim));
        // The run isn't this claim's any more. Leaving here keeps its score from being added to
        // the boards a second time.
        if (n != 1)
        {
            await t.RollbackAsync();
            return false;
        }
        if (verdict.verified)
        {
            // Missing numbers count as 0. With a total of 500 from one run, a new run of 300 makes
            // value 800 while run_id and run_value stay with the 500; a run of 600 would take both
            // over. An equal score keeps the earlier run. The assisted mark only goes from 0 to 1,
            // so one assisted run marks the total for good.
            int score = verdict.score ?? 0, combo = verdict.combo ?? 0, assisted = verdict.assisted == true ? 1 : 0;
            // The total is the sum of the player's verified runs; the run kept beside it is the best of them, to watch.
            await Exec(c, t,
                "INSERT INTO board_entries (board, player_id, value, run_id, run_value, assisted) VALUES ('score', @p, @v, @r, @v, @a) " +
                "ON CONFLICT (board, player_id) DO UPDATE SET value = board_entries.value + excluded.value, " +
                "run_id = CASE WHEN excluded.run_value > board_entries.run_value THEN excluded.run_id ELSE board_entries.run_id END, " +
                "run_value = CASE WHEN excluded.run_value > board_entries.run_value THEN excluded.run_value ELSE board_entries.run_value END, " +
                "assisted = CASE WHEN excluded.assisted > board_entries.assisted THEN excluded.assisted ELSE board_entries.assisted END",
                ("@p", run.playerId), ("@v", (long)score), ("@r", run.id), ("@a", assisted));
            await Best(c, t, "combo", run, combo, assisted);
            // Levels are counted from 0 in the verdict and from 1 in the board's name: level 0
            // goes to "level-1". An endless run goes to "endless", whatever its level.
            await Best(c, t, verdict.endless == true ? "endless" : "level-" + ((verdict.level ?? 0) + 1), run, score, assisted);
        }
        await t.CommitAsync();
        return true;
    }

    /// <summary>
    /// Keeps one entry per player and board and replaces it only by a higher value: after 120,
    /// another 120 changes nothing and 121 replaces value, run and assisted mark together. Unlike
    /// on the score board, the mark here is that of the best run alone.
    /// </summary>
    static Task<int> Best(DbConnection c, DbTransaction t, string board, ClaimedRun run, long value, int assisted) => Exec(c, t,
        "INSERT INTO board_entries (board, player_id, value, run_id, run_value, assisted) VALUES (@b, @p, @v, @r, @v, @a) " +
        "ON CONFLICT (board, player_id) DO UPDATE SET value = excluded.value, run_id = excluded.run_id, run_value = excluded.run_value, " +
        "assisted = excluded.assisted WHERE excluded.value > board_entries.value",
        ("@b", board), ("@p", run.playerId), ("@v", value), ("@r", run.id), ("@a", assisted));

    /// <summary>
    /// The flags are INTEGER columns: 1, 0, or NULL when the verdict doesn't say.
    /// </summary>
    static object? Bit(bool? b) => b == null ? null : b.Value ? 1 : 0;

    /// <summary>
    /// Ranks run by value downwards, with ties in order of player id, so no two entries share a
    /// rank. The queries below must all keep to that order, or the ranks of the three parts would
    /// disagree.
    /// </summary>
    public async Task<BoardPage> BoardAsync(string board, int top, string? playerId, int around)
    {
        await using var c = await OpenAsync();
        var list = new List<BoardEntry>();
        // The rank is worked out before the entry is added, so the first row gets 0 + 1.
        await using (var cmd = Command(c, null,
            "SELECT b.player_id, p.name, b.value, b.run_id, b.assisted FROM board_entries b JOIN players p ON p.id = b.player_id " +
            "WHERE b.board = @b ORDER BY b.value DESC, b.player_id LIMIT @n", ("@b", board), ("@n", top)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) list.Add(Entry(r, list.Count + 1));

        // These stay null and empty when no player is given or the player has no entry on this
        // board.
        BoardEntry? me = null;
        var near = new List<BoardEntry>();
        // The neighbours are asked for as a range of values (an index range in both stores) and the
        // ties sorted by player inside it; written as one OR, PostgreSQL would walk the whole board.
        if (playerId != null)
        {
            long value = 0;
            string? runId = null;
            bool assisted = false, found = false;
            string name = "";
            await using (var cmd = Command(c, null,
                "SELECT b.value, b.run_id, b.assisted, p.name FROM board_entries b JOIN players p ON p.id = b.player_id WHERE b.board = @b AND b.player_id = @p",
                ("@b", board), ("@p", playerId)))
            await using (var r = await cmd.ExecuteReaderAsync())
                if (await r.ReadAsync())
                {
                    found = true;
                    value = Convert.ToInt64(r.GetValue(0));
                    runId = r.IsDBNull(1) ? null : r.GetString(1);
                    assisted = Convert.ToInt32(r.GetValue(2)) != 0;
                    name = r.GetString(3);
                }
            if (found)
            {
                // Counts the entries ahead and adds 1. With A at 900 and B and C at 700, C has A
                // and B ahead and gets rank 3, while B gets 2.
                long rank = 1 + Convert.ToInt64(await Scalar(c, null,
                    "SELECT COUNT(*) FROM board_entries WHERE board = @b AND value >= @v AND (value > @v OR player_id < @p)",
                    ("@b", board), ("@v", value), ("@p", playerId)));
                me = new BoardEntry(rank, playerId, name, value, runId, assisted);
                var above = new List<BoardEntry>();
                // The order is turned round so that LIMIT keeps the entries closest to the player
                // and not the board's first. Ranks therefore count down: for rank 10 and two
                // neighbours, 9 is read first, then 8.
                await using (var cmd = Command(c, null,
                    "SELECT b.player_id, p.name, b.value, b.run_id, b.assisted FROM board_entries b JOIN players p ON p.id = b.player_id " +
                    "WHERE b.board = @b AND b.value >= @v AND (b.value > @v OR b.player_id < @p) ORDER BY b.value, b.player_id DESC LIMIT @n",
                    ("@b", board), ("@v", value), ("@p", playerId), ("@n", around)))
                await using (var r = await cmd.ExecuteReaderAsync())
                    while (await r.ReadAsync()) above.Add(Entry(r, rank - 1 - above.Count));
                // Back to board order, 8 before 9, ahead of the player's own entry.
                above.Reverse();
                near.AddRange(above);
                near.Add(me);
                // The mirror of the query above, already in board order. The list holds the
                // entries above and the player, so with rank 10 and two above, the first row gets
                // 10 + 3 - 2 = 11.
                await using (var cmd = Command(c, null,
                    "SELECT b.player_id, p.name, b.value, b.run_id, b.assisted FROM board_entries b JOIN players p ON p.id = b.player_id " +
                    "WHERE b.board = @b AND b.value <= @v AND (b.value < @v OR b.player_id > @p) ORDER BY b.value DESC, b.player_id LIMIT @n",
                    ("@b", board), ("@v", value), ("@p", playerId), ("@n", around)))
                await using (var r = await cmd.ExecuteReaderAsync())
                    while (await r.ReadAsync()) near.Add(Entry(r, rank + near.Count - above.Count));
            }
        }
        return new BoardPage(board, list.Count, list, me, near);
    }

    /// <summary>
    /// Expects player_id, name, value, run_id and assisted in that order, as the three list queries
    /// select them. A run_id is null for seeded entries.
    /// </summary>
    static BoardEntry Entry(DbDataReader r, long rank) =>
        new(rank, r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)), r.IsDBNull(3) ? null : r.GetString(3), Convert.ToInt32(r.GetValue(4)) != 0);

    public async Task<QueueCounts> CountsAsync()
    {
        await using var c = await OpenAsync();
        // A state without runs has no group in the result, so its count stays 0.
        long q = 0, v = 0, ok = 0, no = 0;
        await using var cmd = Command(c, null, "SELECT state, COUNT(*) FROM runs GROUP BY state");
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            long n = Convert.ToInt64(r.GetValue(1));
            switch (r.GetString(0))
            {
                case "queued": q = n; break;
                case "verifying": v = n; break;
                case "verified": ok = n; break;
                // Takes whatever isn't one of the three states above, which is 'rejected' among
                // the states written here.
                default: no += n; break;
            }
        }
        return new QueueCounts(q, v, ok, no);
    }

    public async Task<IReadOnlyDictionary<string, long>> VerifiedByWorkerAsync()
    {
        await using var c = await OpenAsync();
        var d = new Dictionary<string, long>();
        // CompleteOnce sets verified_by with either verdict, so rejected runs are counted for
        // their worker too. Runs still waiting for a verdict have NULL and are left out.
        await using var cmd = Command(c, null, "SELECT verified_by, COUNT(*) FROM runs WHERE verified_by IS NOT NULL GROUP BY verified_by");
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) d[r.GetString(0)] = Convert.ToInt64(r.GetValue(1));
        return d;
    }

    public async Task SeedPlayersAsync(int count, int seed)
    {
        // One generator serves the whole seeding, so the same seed and count draw the same values
        // again.
        var rng = new Random(seed);
        await using var c = await OpenAsync();
        await SeedRows(c, count, rng);
    }

    /// <summary>The id of the seeded player <paramref name="i"/>.</summary>
    public static string SeedId(int i) => "seed-" + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A seeded player's three boards and its values on them, drawn in this order.</summary>
    protected static (string board, long value)[] SeedValues(Random rng) =>
        new[] { ("score", (long)rng.Next(0, 2_000_000)), ("combo", (long)rng.Next(0, 400)), ("level-1", (long)rng.Next(0, 30_000)) };

    /// <summary>Players named "Seeded N" with a total, a best combo and a first level's best; no secret opens them.</summary>
    protected virtual async Task SeedRows(DbConnection c, int count, Random rng)
    {
        // One transaction per batch spares a commit for each row: 12000 players take three, of
        // 5000, 5000 and 2000. A failure loses only the batch it happens in.
        const int batch = 5000;
        for (int start = 0; start < count; start += batch)
        {
            await using var t = await c.BeginTransactionAsync();
            // The values given here are placeholders of the right type; the loop overwrites them
            // by index, so the order of the arguments matters. Players already there are skipped.
            await using var player = Command(c, t, "INSERT INTO players (id, name, name_key, secret_hash, created_ms) VALUES (@id, @n, @k, @s, 0) ON CONFLICT DO NOTHING",
                ("@id", ""), ("@n", ""), ("@k", ""), ("@s", new byte[32]));
            await using var entry = Command(c, t, "INSERT INTO board_entries (board, player_id, value, run_id, run_value, assisted) VALUES (@b, @p, @v, NULL, @v, 0) ON CONFLICT DO NOTHING",
                ("@b", ""), ("@p", ""), ("@v", 0L));
            // Prepared once per batch and run for each row, which saves parsing the same text
            // thousands of times.
            await player.PrepareAsync();
            await entry.PrepareAsync();
            for (int i = start; i < Math.Min(count, start + batch); i++)
            {
                string id = SeedId(i);
                player.Parameters[0].Value = id;
                player.Parameters[1].Value = "Seeded " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                player.Parameters[2].Value = "seeded " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The player has to exist before its entries, which refer to it.
                await player.ExecuteNonQueryAsync();
                // Values are drawn even for a player who is already there, so the players after it
                // still get the same ones.
                foreach (var (board, value) in SeedValues(rng))
                {
                    entry.Parameters[0].Value = board;
                    entry.Parameters[1].Value = id;
                    entry.Parameters[2].Value = value;
                    await entry.ExecuteNonQueryAsync();
                }
            }
            await t.CommitAsync();
        }
    }
}
