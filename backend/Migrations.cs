using System.Globalization;

namespace Backend;

/// <summary>
/// Brings a database's schema up to date at start-up: the table schema_migrations holds the
/// steps applied, and the missing ones run in one transaction, so a failed step leaves the
/// schema as it was. Several processes starting on one database take turns.
/// </summary>
public static class Migrations
{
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

        var steps = database.Migrations;
        if (applied > steps.Count)
            throw new System.Data.DataException(
                $"the database's schema is version {applied}, newer than this backend knows ({steps.Count})");

        for (var version = (int)applied + 1; version <= steps.Count; version++)
        {
            StoreDatabase.Execute(connection, transaction, steps[version - 1]);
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
