using Npgsql;

namespace Launchpad.Tools.Tests.Storage;

/// <summary>The PostgreSQL server that .ci/run starts; every test gets a database of its own on it.</summary>
internal static class PostgresServer
{
    public const string Variable = "LAUNCHPAD_TEST_POSTGRES";

    public const string SkipReason = $"{Variable} is not set: run the tests through .ci/run, which starts PostgreSQL on loopback";

    /// <summary>A new, empty database; the test is skipped when no server is configured.</summary>
    public static TestDatabase CreateDatabase()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrWhiteSpace(admin), SkipReason);
        var name = "launchpad_test_" + Guid.NewGuid().ToString("N")[..16];
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }

        return new TestDatabase(admin!, name, new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString);
    }
}

/// <summary>One test's database; dropped on dispose, whoever is still connected.</summary>
internal sealed class TestDatabase(string admin, string name, string connectionString) : IDisposable
{
    public string ConnectionString { get; } = connectionString;

    /// <summary>Runs one statement and returns the first column of its first row.</summary>
    public object? Scalar(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return command.ExecuteScalar();
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(admin);
        connection.Open();
        using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        command.ExecuteNonQuery();
    }
}
