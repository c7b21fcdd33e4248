using System.Runtime.InteropServices;
using Launchpad.Publishing;

namespace Launchpad.DevServer;

/// <summary>The backend as a program: settings from appsettings.json, the environment and the command line; runs until Ctrl+C.</summary>
internal static partial class DevServerProgram
{
    public const string Section = "DevServer";

    private const string Usage = """
        Launchpad development backend: platform server, content server and log service.

        Usage: Launchpad.DevServer [--address URL] [--data FOLDER] [--database CONNECTION] [--admin-token TOKEN] [--signing-key FILE]

          --address URL        where to listen (default http://127.0.0.1:5080; port 0 picks a free port)
          --data FOLDER        the data folder with the content folder and the database
                               (default: Launchpad/DevServer under the user's local application data)
          --database CONNECTION  a PostgreSQL connection string (Host=...;Database=...;Username=...), shared by
                               any number of instances; default the SQLite file in the data folder. Better set
                               DevServer__Database (or LAUNCHPAD_DATABASE) in the environment, as it holds a password
          --admin-token TOKEN  require this token for /reports; better set DevServer__AdminToken in the
                               environment or DevServer:AdminToken in appsettings.json
          --signing-key FILE   sign version answers with the private key in FILE (launchpad-pack keygen);
                               or DevServer__SigningKeyFile in the environment

        Publish releases into the same data folder with: launchpad-pack publish --data FOLDER ...
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Any(arg => arg is "--help" or "-h" or "-?"))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--address"] = $"{Section}:Address",
                ["--data"] = $"{Section}:DataFolder",
                ["--database"] = $"{Section}:Database",
                ["--admin-token"] = $"{Section}:AdminToken",
                ["--signing-key"] = $"{Section}:SigningKeyFile",
            })
            .Build();
        var section = configuration.GetSection(Section);
        var options = new DevBackendOptions
        {
            Address = NullIfEmpty(section["Address"]) ?? DevBackendOptions.DefaultAddress,
            DataFolder = NullIfEmpty(section["DataFolder"]),
            AdminToken = NullIfEmpty(section["AdminToken"]),
            Database = Launchpad.Publishing.Storage.BackendStore.FromEnvironment(),
            SigningKeyFile = NullIfEmpty(section["SigningKeyFile"]),
            ConfigureLogging = logging => logging
                .AddConfiguration(configuration.GetSection("Logging"))
                .AddSimpleConsole(console =>
                {
                    console.SingleLine = true;
                    console.TimestampFormat = "HH:mm:ss ";
                }),
        };

        try
        {
            options = options.WithStorageSettings(section);
        }
        catch (PublishingException ex)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }

        using var stopping = new CancellationTokenSource();
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        DevBackend backend;
        try
        {
            backend = await DevBackend.StartAsync(options, stopping.Token);
        }
        catch (Exception ex) when (ex is PublishingException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }

        await using (backend)
        {
            var logger = backend.LoggerFactory.CreateLogger("Launchpad.DevServer");
            LogStarted(logger, backend.Address, backend.Folder.Path, backend.Folder.ContentFolder, backend.Releases.Store.Description);
            LogReports(logger, new Uri(backend.Address, "/reports"),
                backend.RequiresToken ? "the admin token is required" : "loopback clients only");
            if (!System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(backend.Address.Host.Trim('[', ']'))))
            {
                LogNotLoopback(logger, backend.Address);
            }

            try
            {
                await Task.Delay(Timeout.Infinite, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                LogStopping(logger);
            }
        }

        return 0;

        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stopping.Cancel();
        }
    }

    private static string? NullIfEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Listening on {Address}; data folder {DataFolder} (content {ContentFolder}, database {Database})")]
    private static partial void LogStarted(ILogger logger, Uri address, string dataFolder, string contentFolder, string database);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Error reports at {Reports} ({Access})")]
    private static partial void LogReports(ILogger logger, Uri reports, string access);

    [LoggerMessage(EventId = 3, Level = LogLevel.Warning, Message = "{Address} is not a loopback address: the backend can be reached from the network")]
    private static partial void LogNotLoopback(ILogger logger, Uri address);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "Stopping")]
    private static partial void LogStopping(ILogger logger);
}
