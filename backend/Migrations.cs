using System.Globalization;

namespace Backend;

/// <summary>
/// Brings a database's schema up to date at start-up: the table schema_migrations holds the
/// steps applied, and the missing ones run in one transaction, so a failed step leaves the
/// schema as it was. Several processes starting on one database take turns.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// The schema steps in order, written once for every engine: {id} and {text} stand for the
    /// engine's row id and text column types. Step N is applied once, as version N.
    /// </summary>
    public static readonly IReadOnlyList<string> Steps =
    [
        // 1: the tables as the first versions made them (IF NOT EXISTS: files from before versioning have them).
        """
        CREATE TABLE IF NOT EXISTS events (
            id {id},
            received_utc {text} NOT NULL,
            event_type {text} NULL,
            raw_json {text} NOT NULL
        );
        CREATE TABLE IF NOT EXISTS logs (
            id {id},
            received_utc {text} NOT NULL,
            version {text} NOT NULL,
            log_type {text} NULL,
            fields_json {text} NOT NULL,
            log_text {text} NOT NULL
        );
        """,
        // 2: the client's event id, so a resent event is stored once.
        """
        ALTER TABLE events ADD COLUMN event_id {text} NULL;
        CREATE UNIQUE INDEX events_event_id ON events (event_id);
        """,
        // 3: the dashboard reads periods of receive time.
        """
        CREATE INDEX events_received_utc ON events (received_utc);
        CREATE INDEX logs_received_utc ON logs (received_utc);
        """,
        // 4: indexes that answer the dashboard's counts by themselves, without reading the rows.
        """
        DROP INDEX events_received_utc;
        DROP INDEX logs_received_utc;
        CREATE INDEX events_received_type ON events (received_utc, event_type);
        CREATE INDEX events_type_received ON events (event_type, received_utc);
        CREATE INDEX logs_received_type ON logs (received_utc, log_type);
        """,
        // 5: the dashboard's counts, kept as batches commit (filled from the events already stored).
        Rollups.Schema,
        // 6: the engine's own layout of the events table (PostgreSQL: partitions by day).
        "{events layout}",
    ];

    /// <summary>The step that makes the rollups; applying it counts the events stored before it.</summary>
    public const int RollupsStep = 5;

    /// <summary>A step in the engine's own words.</summary>
    public static string InDialect(StoreDatabase database, string step) =>
        step.Replace("{id}", database.IdColumn, StringComparison.Ordinal).Replace("{text}", database.TextColumn, StringComparison.Ordinal);

    public static void Apply(StoreDatabase database)
    {
        using var connection = database.Open();
        database.Prepare(connection);
        using var transaction = connection.BeginTransaction();
        database.LockForMigration(connection, transaction);
        StoreDatabase.Execute(connection, transaction, """
            CREATE TABLE IF NOT EXISTS schema_migrations (
                version INTEGER PRIMARY KEY,
                applied_utc TEXT NOT NULL
            );
            """);

        long applied;
        using (var current = connection.CreateCommand())
        {
            current.Transaction = transaction;
            current.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_migrations;";
            applied = Convert.ToInt64(current.ExecuteScalar()!, CultureInfo.InvariantCulture);
        }

        var steps = Steps;
        if (applied > steps.Count)
            throw new System.Data.DataException(
                $"the database's schema is version {applied}, newer than this backend knows ({steps.Count})");

        for (var version = (int)applied + 1; version <= steps.Count; version++)
        {
            if (steps[version - 1] == "{events layout}")
                database.LayOutEvents(connection, transaction);
            else
                StoreDatabase.Execute(connection, transaction, InDialect(database, steps[version - 1]));
            if (version == RollupsStep)
                Rollups.Rebuild(connection, transaction);
            using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO schema_migrations (version, applied_utc) VALUES (@version, @applied);";
            Store.AddParameter(record, "version", version);
            Store.AddParameter(record, "applied", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            record.ExecuteNonQuery();
        }
        transaction.Commit();
    }
}
