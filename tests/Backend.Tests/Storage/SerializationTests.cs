using Brackenfall.Backend.Service.Storage;
using Npgsql;

namespace Brackenfall.Backend.Tests.Storage;

/// <summary>Serializable transactions on PostgreSQL: a conflict is reported as one that a rerun settles.</summary>
public sealed class SerializationTests
{
    [PostgresFact]
    public void A_conflict_found_only_at_commit_surfaces_as_a_retryable_failure_and_disposing_the_transaction_keeps_it()
    {
        var database = TestStores.NewDatabase(out string name);
        try
        {
            using var one = BackendStore.OpenPostgres(database, "test-one");
            using var two = BackendStore.OpenPostgres(database, "test-two");
            using (var setup = one.Begin())
            {
                setup.Execute("CREATE TABLE duty (name TEXT NOT NULL PRIMARY KEY)");
                setup.Commit();
            }

            // Write skew: each reads what the other writes, so only one of them may commit.
            Exception? failure = null;
            using (var first = one.Begin())
            {
                var second = two.Begin();
                first.Scalar<long>("SELECT COUNT(*) FROM duty WHERE name = 'b'");
                second.Scalar<long>("SELECT COUNT(*) FROM duty WHERE name = 'a'");
                first.Execute("INSERT INTO duty (name) VALUES ('a')");
                second.Execute("INSERT INTO duty (name) VALUES ('b')");
                first.Commit();
                try
                {
                    second.Commit();
                }
                catch (Exception e)
                {
                    failure = e;
                }
                // Disposing after a failed commit must not replace the conflict with another error.
                second.Dispose();
            }

            Assert.NotNull(failure);
            Assert.True(BackendStore.IsRetryable(failure), failure.ToString());
            Assert.Equal(PostgresErrorCodes.SerializationFailure, Assert.IsType<PostgresException>(failure).SqlState);
        }
        finally
        {
            TestStores.DropDatabase(name);
        }
    }
}
