/*
 * Gives the packer database settings it cannot use and expects exit code 1 with a message that
 * names the problem. The cases run from text that is no connection string, through settings that
 * lack a host or file, to a server that does not answer.
 */
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>The packer's --database option: clear failures before anything is written.</summary>
public sealed class PackerDatabaseTests : IDisposable
{
    private readonly TempSandbox _sandbox = new("packer-db-");

    public void Dispose() => _sandbox.Dispose();

    [Theory]
    [InlineData("releases", "nonsense", "The database setting is not a connection string")]
    [InlineData("releases", "Database=launchpad", "names neither a PostgreSQL host (Host=...) nor an SQLite file (Data Source=...)")]
    [InlineData("releases", "Host=127.0.0.1;Port=1;Username=launchpad;Password=hidden-pw;Timeout=2", "Cannot use the database PostgreSQL 127.0.0.1:1/launchpad as launchpad: ")]
    [InlineData("releases", "Host=127.0.0.1;Port=1;Database=games;Timeout=2", "Cannot use the database PostgreSQL 127.0.0.1:1/games: ")]
    [InlineData("publish", "Host=127.0.0.1;Port=1;Username=launchpad", "With a PostgreSQL database, name the content folder that serves the packages with --content.")]
    public void A_database_that_cannot_serve_fails_with_one_line(string command, string database, string message)
    {
        // PublishArgs ends with --data and its folder; dropping these two leaves --database as the
        // only place to publish to.
        string[] args = command == "publish"
            ? [.. new GameFiles(_sandbox, "build").PublishArgs("unused").SkipLast(2), "--database", database]
            : [command, "--database", database];

        var result = Cli.Run(args);

        result.AssertFails(1, message);
        // The message may name host, port, database and user, but the password must not reach the
        // console.
        Assert.DoesNotContain("hidden-pw", result.Error, StringComparison.Ordinal);
    }
}
