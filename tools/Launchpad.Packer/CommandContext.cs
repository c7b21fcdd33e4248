using Launchpad.Publishing;
using Launchpad.Publishing.Packing;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Signing;
using Launchpad.Publishing.Storage;

namespace Launchpad.Packer;

/// <summary>How much the packer says besides its results.</summary>
internal enum Verbosity
{
    /// <summary>Results and errors only.</summary>
    Quiet,

    /// <summary>Results, errors and progress.</summary>
    Normal,

    /// <summary>Also each step's details (files read, commands run).</summary>
    Verbose,
}

/// <summary>What a command writes to (standard output for results, standard error for progress and errors) and what it reads from the environment.</summary>
internal sealed class CommandContext(TextWriter output, TextWriter error, bool errorIsTerminal, Func<string, string?> environment)
{
    /// <summary>The environment variable naming the data folder when --data is not given.</summary>
    public const string DataVariable = "LAUNCHPAD_DATA";

    /// <summary>The environment variable naming the backend's address when --backend is not given.</summary>
    public const string BackendVariable = "LAUNCHPAD_BACKEND";

    /// <summary>The environment variable naming the release key file when --release-key is not given (CI keeps the file among its secrets).</summary>
    public const string ReleaseKeyVariable = "LAUNCHPAD_RELEASE_KEY";

    /// <summary>The environment variable naming the release certificate file when --release-cert is not given.</summary>
    public const string ReleaseCertificateVariable = "LAUNCHPAD_RELEASE_CERT";

    public TextWriter Output { get; } = output;

    public TextWriter Error { get; } = error;

    public Verbosity Verbosity { get; set; } = Verbosity.Normal;

    public string? Environment(string name) => environment(name) is { Length: > 0 } value ? value : null;

    /// <summary>A progress display for long work: redrawn in place on a terminal, plain lines otherwise, nothing when quiet; dispose it to end its line.</summary>
    public IPackProgress StartProgress() => Verbosity == Verbosity.Quiet ? SilentProgress.Instance
        : errorIsTerminal ? new ConsoleProgress(Error)
        : new PlainProgress(Error);

    /// <summary>A line about the work under way, shown unless quiet.</summary>
    public void Info(string line)
    {
        if (Verbosity != Verbosity.Quiet)
        {
            Error.WriteLine(line);
        }
    }

    /// <summary>A detail line, shown with --verbose only.</summary>
    public void Detail(string line)
    {
        if (Verbosity == Verbosity.Verbose)
        {
            Error.WriteLine(line);
        }
    }

    /// <summary>The data folder to write to: --data, else the environment's, else the default. Nothing is created here.</summary>
    public BackendFolder DataFolder(DirectoryInfo? data) =>
        new(data?.FullName ?? Environment(DataVariable) ?? BackendFolder.DefaultPath);

    /// <summary>The data folder of a command that only reads or changes releases: it must exist with its database, and nothing is created.</summary>
    public BackendFolder ExistingDataFolder(DirectoryInfo? data)
    {
        var folder = DataFolder(data);
        if (!Directory.Exists(folder.Path))
        {
            throw new PublishingException($"There is no data folder '{folder.Path}'. Name the backend's data folder with --data (or ${DataVariable}); publish creates one.");
        }

        if (!File.Exists(folder.DatabasePath))
        {
            throw new PublishingException($"The folder '{folder.Path}' holds no {BackendFolder.DatabaseFileName}: nothing was ever published there.");
        }

        return folder;
    }

    /// <summary>The database named by --database, else by the environment; null for the data folder's SQLite file.</summary>
    public string? Database(string? option) => string.IsNullOrWhiteSpace(option) ? Environment(BackendStore.EnvironmentVariable) : option;

    /// <summary>
    /// The releases of --database (or its environment variable), else of the data folder's SQLite file. Only a
    /// command that publishes may create the schema: for the others an SQLite file must exist already, and a
    /// PostgreSQL database without the schema holds no releases.
    /// </summary>
    public ReleaseStore OpenReleases(string? database, DirectoryInfo? data, SchemaAccess access)
    {
        var create = access == SchemaAccess.CreateOrUpgrade;
        var connection = Database(database);
        if (string.IsNullOrWhiteSpace(connection))
        {
            return new ReleaseStore(BackendStore.Open(null, create ? DataFolder(data) : ExistingDataFolder(data), access));
        }

        if (!create && !BackendStore.IsPostgres(connection)
            && new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connection }.TryGetValue("Data Source", out var file)
            && file is string path && !File.Exists(path))
        {
            throw new PublishingException($"There is no database '{path}': nothing was ever published there.");
        }

        return new ReleaseStore(BackendStore.Open(connection, DataFolder(data), access));
    }

    /// <summary>
    /// Sets the signer of the release key in --release-key (or the environment) on <paramref name="releases"/>; else,
    /// for the data folder's own database, its development release key when the development host made one; else none.
    /// </summary>
    /// <returns>The signer, for the caller to dispose; null without a release key.</returns>
    /// <exception cref="PublishingException">Only one of key and certificate is named, or they do not serve.</exception>
    public ReleaseSigner? SignWith(ReleaseStore releases, FileInfo? key, FileInfo? certificate, string? database, DirectoryInfo? data)
    {
        var signer = OpenSigner(key, certificate, database, data, developmentFolder: true);
        releases.Signer = signer;
        return signer;
    }

    /// <summary>Sets the signer on <paramref name="changes"/>: on the database as <see cref="SignWith(ReleaseStore, FileInfo?, FileInfo?, string?, DirectoryInfo?)"/>; through the console only a named release key, whose statements go along with each change.</summary>
    /// <returns>The signer, for the caller to dispose; null without a release key.</returns>
    public ReleaseSigner? SignWith(ReleaseChanges changes, FileInfo? key, FileInfo? certificate, string? database, DirectoryInfo? data)
    {
        if (changes.Store is { } store)
        {
            return SignWith(store, key, certificate, database, data);
        }

        var signer = OpenSigner(key, certificate, database, data, developmentFolder: false);
        changes.Signer = signer;
        return signer;
    }

    private ReleaseSigner? OpenSigner(FileInfo? key, FileInfo? certificate, string? database, DirectoryInfo? data, bool developmentFolder)
    {
        var keyPath = key?.FullName ?? Environment(ReleaseKeyVariable);
        var certificatePath = certificate?.FullName ?? Environment(ReleaseCertificateVariable);
        if (keyPath is null && certificatePath is null)
        {
            // The development host's player takes only what its folder's release key signed; a real release key never lies there.
            var folder = DataFolder(data).Path;
            if (!developmentFolder || !string.IsNullOrWhiteSpace(Database(database)) || !DevelopmentKeys.HasReleaseKey(folder))
            {
                return null;
            }

            keyPath = Path.Combine(folder, DevelopmentKeys.ReleaseKeyFileName);
            certificatePath = Path.Combine(folder, DevelopmentKeys.ReleaseCertificateFileName);
        }

        if (keyPath is null || certificatePath is null)
        {
            throw new PublishingException($"A release key goes with its certificate: name both --release-key and --release-cert (or ${ReleaseKeyVariable} and ${ReleaseCertificateVariable}).");
        }

        var signer = ReleaseSigner.FromFiles(keyPath, certificatePath, DateTimeOffset.UtcNow);
        Detail($"release statements signed with release key {signer.KeyId} (certified until {signer.NotAfter.UtcDateTime:u})");
        return signer;
    }

    public static string Hex(int flags) => "0x" + flags.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Progress for a command, closed by disposing it.</summary>
internal interface IPackProgress : IProgress<PackProgress>, IDisposable
{
}

/// <summary>Shows nothing.</summary>
internal sealed class SilentProgress : IPackProgress
{
    public static readonly SilentProgress Instance = new();

    public void Report(PackProgress value)
    {
    }

    public void Dispose()
    {
    }
}
