/*
 * Builds a SQLite file with the old tables by hand, opens it through SqliteBackendStore.Open and
 * reads it back through the store's interfaces. The old rows hold an impression's app and install
 * just inside the record JSON, and there is no roll-up or key table, so the assertions pass only
 * if opening the store has added and filled what is missing. The folder is temporary and is
 * deleted at the end, also when an assertion fails.
 */
using Backend.Storage;
using Backend.Storage.Sqlite;
using Microsoft.Data.Sqlite;

namespace Server.Tests.Storage;

public sealed class SqliteMigrationTests
{
    [Fact]
    public async Task A_database_of_the_first_server_keeps_its_records_and_gains_ids_roll_ups_and_keys()
    {
        string dir = Directory.CreateTempSubdirectory("backend-migrate-").FullName;
        try
        {
            // The tables as the first server made them, before versions were kept.
            using (var old = new SqliteConnection("Data Source=" + Path.Combine(dir, SqliteDatabase.FileName)))
            {
                old.Open();
                using SqliteCommand make = old.CreateCommand();
                // received_at is in milliseconds, event_time in seconds. Both events fall on
                // 2025-12-22 UTC (1766400000 is 10:40:00, the other is 100 seconds later), so they
                // belong in one roll-up row.
                make.CommandText = """
                    CREATE TABLE impressions (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at INTEGER NOT NULL, channel TEXT NOT NULL,
                        mediation TEXT NOT NULL, network TEXT NOT NULL, revenue REAL, currency TEXT NOT NULL, event_time INTEGER NOT NULL,
                        record TEXT NOT NULL, content_key TEXT NOT NULL UNIQUE);
                    CREATE TABLE crosspromo_hits (id INTEGER PRIMARY KEY AUTOINCREMENT, received_at INTEGER NOT NULL, kind TEXT NOT NULL,
                        creation_id TEXT NOT NULL, app_id TEXT NOT NULL);
                    INSERT INTO impressions VALUES (1, 1766400000000, 'mopub', 'MoPub', 'AdColony', 0.25, 'USD', 1766400000,
                        '{"id":"a","app_id":"game.one","appsflyer_id":"af-1"}', 'K1');
                    INSERT INTO impressions VALUES (2, 1766400001000, 'mopub', 'MoPub', 'AdColony', 0.5, 'USD', 1766400100,
                        '{"id":"b","app_id":"game.one","appsflyer_id":"af-2"}', 'K2');
                    INSERT INTO crosspromo_hits VALUES (1, 1766400000000, 'impression', 'tilebloom-interstitial', 'com.vantrel.tilebloom');
                    """;
                make.ExecuteNonQuery();
            }
            // A disposed connection goes back to the pool with its file still open; emptying the
            // pool lets the store open a file nobody holds.
            SqliteConnection.ClearAllPools();

            using SqliteBackendStore store = SqliteBackendStore.Open(dir);

            ImpressionPage page = await store.Impressions.ListAsync(new ImpressionQuery(10, App: "game.one", Install: "af-2"));
            Assert.Equal([2L], page.Items.Select(i => i.Id));
            Assert.Equal(0.5m, page.Items[0].Revenue);
            // Both records share day, app, mediation, network and currency: 2 impressions, 0.25 +
            // 0.5 = 0.75.
            ImpressionRollup rollup = Assert.Single(await store.Impressions.RollupsAsync(FigureQuery.All));
            Assert.Equal((new DateOnly(2025, 12, 22), "game.one", 2L, 0.75m), (rollup.Day, rollup.App, rollup.Impressions, rollup.Revenue));
            CrossPromoFunnelRow funnel = Assert.Single(await store.CrossPromoHits.FunnelAsync(FigureQuery.All));
            Assert.Equal(("tilebloom-interstitial", 1L), (funnel.CreationId, funnel.Impressions));
            Assert.True(await store.OperatorKeys.AddAsync("ops", [1, 2, 3], DateTimeOffset.UtcNow));
        }
        finally
        {
            // The store is already disposed here, as its scope is the try block. Pooled
            // connections would still hold the file, and Windows would refuse the delete.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
