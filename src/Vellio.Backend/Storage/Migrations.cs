/*
 * ApplyAsync compares the highest version recorded in the database with the list of steps and runs
 * the missing ones, each rendered for the store in use. The whole upgrade is one write
 * transaction, so a failing step also undoes the steps before it and their version records.
 * LatestVersion is what this build expects, and CurrentVersionAsync reports what a database has,
 * so the two can be compared.
 */
using System.Data.Common;
using Dapper;

namespace Vellio.Backend.Storage;

/// <summary>
/// The schema, as numbered steps applied in order and recorded in schema_version. One text serves both
/// stores; {id} and {json} are the only words that differ. Never edit a shipped step: add a new one.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// Versions must rise down the list, because the last entry is taken as the latest and a number
    /// at or below the recorded maximum is skipped. Several keys carry rules the services depend
    /// on: reward_claims admits a token once per issuer, and ledger admits an idempotency key once
    /// per player. Unique columns that allow NULL, such as display_name_key, still accept many rows
    /// without a value. Step 2 relies on the same rule: analytics rows that predate client_event_id
    /// hold NULL there and don't clash in the unique index.
    /// </summary>
    private static readonly (int Version, string Sql)[] Steps =
    [
        (1, """
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            custom_id TEXT NOT NULL UNIQUE,
            secret_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            last_login BIGINT NOT NULL,
            display_name TEXT NULL,
            display_name_key TEXT NULL UNIQUE,
            avatar_url TEXT NULL,
            continent_code TEXT NULL,
            country_code TEXT NULL,
            city TEXT NULL
        );
        CREATE TABLE player_data (
            player_id TEXT NOT NULL REFERENCES accounts(id),
            data_key TEXT NOT NULL,
            value TEXT NOT NULL,
            permission INTEGER NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, data_key)
        );
        CREATE TABLE friends (
            player_id TEXT NOT NULL REFERENCES accounts(id),
            friend_id TEXT NOT NULL REFERENCES accounts(id),
            created_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, friend_id)
        );
        CREATE TABLE title_data (
            data_key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        CREATE TABLE news (
            news_id TEXT PRIMARY KEY,
            title TEXT NOT NULL,
            body TEXT NOT NULL,
            published_at BIGINT NOT NULL
        );
        CREATE TABLE catalog_items (
            catalog_version TEXT NOT NULL,
            item_id TEXT NOT NULL,
            item_class TEXT NOT NULL,
            display_name TEXT NOT NULL,
            description TEXT NOT NULL,
            custom_data TEXT NULL,
            consumable_uses INTEGER NULL,
            is_consumable INTEGER NOT NULL,
            duration_days INTEGER NULL,
            bundle_golds INTEGER NOT NULL,
            sort_order INTEGER NOT NULL,
            PRIMARY KEY (catalog_version, item_id)
        );
        CREATE TABLE stores (
            catalog_version TEXT NOT NULL,
            store_id TEXT NOT NULL,
            display_name TEXT NOT NULL,
            description TEXT NULL,
            PRIMARY KEY (catalog_version, store_id)
        );
        CREATE TABLE store_items (
            catalog_version TEXT NOT NULL,
            store_id TEXT NOT NULL,
            item_id TEXT NOT NULL,
            sort_order INTEGER NOT NULL,
            price_ts INTEGER NULL,
            price_rm INTEGER NULL,
            PRIMARY KEY (catalog_version, store_id, item_id)
        );
        CREATE TABLE inventory (
            instance_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES accounts(id),
            item_id TEXT NOT NULL,
            catalog_version TEXT NOT NULL,
            granted_at BIGINT NOT NULL,
            expires_at BIGINT NULL,
            annotation TEXT NULL
        );
        CREATE INDEX inventory_by_player ON inventory (player_id, item_id);
        CREATE TABLE ledger (
            entry_id {id},
            player_id TEXT NOT NULL REFERENCES accounts(id),
            currency TEXT NOT NULL,
            amount BIGINT NOT NULL,
            reason TEXT NOT NULL,
            idempotency_key TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            UNIQUE (player_id, idempotency_key)
        );
        CREATE INDEX ledger_by_player ON ledger (player_id, currency);
        CREATE TABLE receipts (
            order_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES accounts(id),
            product_id TEXT NOT NULL,
            price INTEGER NOT NULL,
            currency TEXT NOT NULL,
            is_test INTEGER NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE reward_claims (
            issuer TEXT NOT NULL,
            token_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES accounts(id),
            created_at BIGINT NOT NULL,
            PRIMARY KEY (issuer, token_id)
        );
        CREATE INDEX reward_claims_by_player ON reward_claims (player_id, created_at);
        CREATE TABLE checkins (
            player_id TEXT PRIMARY KEY REFERENCES accounts(id),
            last_day INTEGER NOT NULL,
            streak INTEGER NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE TABLE player_events (
            event_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            body {json} NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE analytics_events (
            event_id {id},
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            params {json} NULL,
            occurred_at BIGINT NOT NULL,
            received_at BIGINT NOT NULL
        );
        CREATE TABLE feedback (
            feedback_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            message TEXT NOT NULL,
            language_code TEXT NULL,
            labels {json} NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE meta (
            meta_key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """),
        (2, """
        ALTER TABLE analytics_events ADD COLUMN client_event_id TEXT NULL;
        CREATE UNIQUE INDEX analytics_events_client_id ON analytics_events (player_id, client_event_id);
        CREATE INDEX analytics_events_received ON analytics_events (player_id, received_at);
        CREATE INDEX analytics_events_occurred ON analytics_events (occurred_at);
        """),
    ];

    /// <summary>
    /// Reads the last entry rather than searching for the maximum, so a new step belongs at the
    /// end.
    /// </summary>
    public static int LatestVersion => Steps[^1].Version;

    /// <summary>
    /// A plain text replacement, so the markers are replaced wherever they occur in a step, even
    /// inside quoted text. Both forms of {id} make the database number the rows itself, so inserts
    /// leave entry_id or event_id out.
    /// </summary>
    public static string Render(string sql, Dialect dialect) => dialect switch
    {
        Dialect.Postgres => sql.Replace("{id}", "BIGSERIAL PRIMARY KEY").Replace("{json}", "TEXT"),
        _ => sql.Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT").Replace("{json}", "TEXT"),
    };

    /// <summary>Brings the schema up to date; safe when several instances start at once.</summary>
    public static Task<int> ApplyAsync(Database db, DateTimeOffset now, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            // A second instance waits here until the first commits or rolls back, which releases
            // the lock. It must come before the version is read: the waiting instance then sees
            // the finished upgrade and applies nothing, instead of creating the same tables again.
            if (db.Dialect == Dialect.Postgres)
                await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7316001)", transaction: tx).ConfigureAwait(false);
            // Lives outside the numbered steps because it has to exist before the version can be
            // asked for.
            await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", transaction: tx).ConfigureAwait(false);
            // MAX over an empty table is NULL, which becomes 0, so a new database gets each step
            // from 1.
            int current = await c.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version", transaction: tx).ConfigureAwait(false) ?? 0;
            // Refuses to run against a schema that a later build has already changed; throwing
            // here rolls the transaction back.
            if (current > LatestVersion)
                throw new InvalidOperationException($"database schema {current} is newer than this service ({LatestVersion})");
            int applied = 0;
            foreach (var (version, sql) in Steps)
            {
                // With version 1 recorded, step 1 is skipped and step 2 runs; with 2 recorded,
                // nothing runs and the result is 0.
                if (version <= current) continue;
                await c.ExecuteAsync(Render(sql, db.Dialect), transaction: tx).ConfigureAwait(false);
                // Recorded in the same transaction as the step's own statements, so a version is
                // never on record without its schema changes.
                await c.ExecuteAsync("INSERT INTO schema_version (version, applied_at) VALUES (@version, @now)",
                    new { version, now = now.ToUnixTimeMilliseconds() }, tx).ConfigureAwait(false);
                applied++;
            }
            // The number of steps applied by this call, not the schema version reached.
            return applied;
        }, ct);

    /// <summary>
    /// Gives 0 when no step is recorded, but needs the schema_version table, which ApplyAsync
    /// creates; on a database where that has not run, the query fails.
    /// </summary>
    internal static Task<int> CurrentVersionAsync(DbConnection c) =>
        c.ExecuteScalarAsync<int>("SELECT COALESCE(MAX(version), 0) FROM schema_version");
}
