namespace PrismSiege.Server.Storage;

/// <summary>
/// The schema's versions, oldest first. A version once shipped is never edited: a change is a new
/// version. Each is applied in one transaction with its number, so a start that dies half-way
/// leaves the database at the version before.
/// </summary>
public static class Migrations
{
    public sealed record Step(int version, string description, Func<bool, string[]> statements);

    /// <summary>The statements for SQLite (false) or PostgreSQL (true).</summary>
    public static readonly Step[] All =
    {
        new(1, "players, runs and the queue, boards", pg =>
        {
            string blob = pg ? "BYTEA" : "BLOB";
            string seq = pg ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
            return new[]
            {
                $@"CREATE TABLE players (
                    id TEXT PRIMARY KEY,
                    name TEXT NOT NULL,
                    name_key TEXT NOT NULL UNIQUE,
                    secret_hash {blob} NOT NULL,
                    created_ms BIGINT NOT NULL)",
                $@"CREATE TABLE runs (
                    seq {seq},
                    id TEXT NOT NULL UNIQUE,
                    player_id TEXT NOT NULL REFERENCES players(id),
                    digest {blob} NOT NULL,
                    replay {blob} NOT NULL,
                    state TEXT NOT NULL,
                    uploaded_ms BIGINT NOT NULL,
                    claim TEXT,
                    worker TEXT,
                    lease_until_ms BIGINT,
                    attempts INTEGER NOT NULL DEFAULT 0,
                    reason TEXT,
                    level INTEGER,
                    endless INTEGER,
                    assisted INTEGER,
                    score INTEGER,
                    combo INTEGER,
                    claimed_score INTEGER,
                    play_digest TEXT,
                    verified_by TEXT,
                    verified_ms BIGINT)",
                "CREATE INDEX runs_queue ON runs (state, seq)",
                "CREATE INDEX runs_player ON runs (player_id, seq)",
                // The same play posted twice counts once, whatever its id or its date say.
                "CREATE UNIQUE INDEX runs_same_play ON runs (player_id, play_digest) WHERE state = 'verified'",
                @"CREATE TABLE board_entries (
                    board TEXT NOT NULL,
                    player_id TEXT NOT NULL REFERENCES players(id),
                    value BIGINT NOT NULL,
                    run_id TEXT,
                    run_value BIGINT NOT NULL,
                    assisted INTEGER NOT NULL,
                    PRIMARY KEY (board, player_id))",
                "CREATE INDEX board_rank ON board_entries (board, value DESC, player_id)",
            };
        }),
    };

    public static int Latest => All[^1].version;
}
