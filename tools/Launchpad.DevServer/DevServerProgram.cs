/*
 * Starts the backend as a console process and turns the outcome into an exit code. RunAsync drives
 * it: help and version requests are answered first, CheckArguments vets the raw arguments, and the
 * layered configuration is built and handed to BindOptions, whose result starts the backend.
 * BindOptions reports bad settings and unreadable secret files by throwing PublishingException,
 * which RunAsync turns into exit code 2, while a failed start gives 1. Once started, the process
 * only waits for a signal to cancel a shared token, then disposes the backend and returns 0.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Launchpad.Publishing;

namespace Launchpad.DevServer;

/// <summary>The backend as a program: settings from appsettings.json, the environment and the command line; runs until Ctrl+C.</summary>
internal static partial class DevServerProgram
{
    /// <summary>
    /// Prefix of the configuration keys built here, such as DevServer:DataFolder. In an environment
    /// variable the colon is written as two underscores, so changing this name also changes the
    /// variables and appsettings.json section that users have set, and the usage text spells it out
    /// literally in many places.
    /// </summary>
    public const string Section = "DevServer";

    /// <summary>The backend as a user types it, for the usage and the hint after a wrong option.</summary>
    internal const string Command = "dotnet run --project tools/Launchpad.DevServer --";

    /// <summary>
    /// Kept in step with s_switches by hand: a switch added there does not show up here by itself.
    /// As a constant interpolated string it can only embed other constants, which is why Command is
    /// one too.
    /// </summary>
    private const string Usage = $"""
        Launchpad development backend: platform server, content server and log service.

        Usage: {Command} [--urls URL] [--data FOLDER] [--database CONNECTION] [--admin-token-file FILE]
                   [--certificate FILE] [--certificate-key FILE] [--certificate-password-file FILE]
                   [--trusted-proxies IP[,IP]] [--signing-key FILE]
                   [--freshness-key FILE --freshness-cert FILE] [--revocations FILE] [--root-key FILE.pub]
                   [--Section:Key=value ...] [--version] [--help]

          --urls URL           where to listen (default http://127.0.0.1:5080; port 0 picks a free port); also
                               ASPNETCORE_URLS, or DevServer:Address in appsettings.json. --address is the same.
                               A non-loopback address must be https:// with a certificate.
          --data FOLDER        the data folder with the content folder and the database
                               (default: Launchpad/DevServer under the user's local application data)
          --database CONNECTION  a PostgreSQL connection string (Host=...;Database=...;Username=...), shared by
                               any number of instances; default the SQLite file in the data folder. Better set
                               DevServer__Database (or LAUNCHPAD_DATABASE) in the environment, as it holds a password
          --admin-token-file FILE  require the token in FILE for /reports; or DevServer__AdminToken in the
                               environment, or DevServer:AdminToken in an appsettings.json that is not committed
          --certificate FILE   the HTTPS certificate: a .pfx file, or a PEM file with --certificate-key
          --certificate-password-file FILE  the password of the certificate or its key, read from FILE; or
                               DevServer__CertificatePassword in the environment
          --trusted-proxies IPs  reverse proxies (nginx) whose X-Forwarded-For names the real client
          --signing-key FILE   sign version answers with the private key in FILE (launchpad-pack keygen); or
                               DevServer__SigningKeyFile in the environment. Default: the data folder's own key,
                               version-signing-key.pem, when the development host has made one
          --freshness-key FILE  sign each version query that carries a nonce with this freshness key (its owner's
          --freshness-cert FILE  alone) and its certificate (dotnet launchpad-pack trust certify --role freshness); the
                               release statements it serves come from publish --release-key. Default: the data
                               folder's freshness-key.pem and .cert, when the development host has made them.
                               DevServer:FreshnessLifetime (default 00:05:00) bounds each answer
          --revocations FILE   the root's newest revocation list (dotnet launchpad-pack trust revoke), served with each
                               fresh answer
          --root-key FILE.pub  the root's public key: statements the packer signs and sends through the release
                               console's API (rollout, activate, rollback --backend) must be certified under it.
                               Default: the data folder's root-key.pem.pub, when the development host has made it
          --version            print the backend's version
          --help               print this text

        Exit codes: 0 stopped by Ctrl+C, 1 the start failed, 2 a wrong command line.
        Publish releases into the same data folder with: launchpad-pack publish --data FOLDER ...
        """;

    /// <summary>The command-line switches and the settings they stand for.</summary>
    private static readonly Dictionary<string, string> s_switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--urls"] = UrlsKey,
        ["--address"] = UrlsKey,
        ["--data"] = $"{Section}:{nameof(DevBackendOptions.DataFolder)}",
        ["--admin-token-file"] = AdminTokenFileKey,
        ["--certificate"] = $"{Section}:{nameof(DevBackendOptions.CertificatePath)}",
        ["--certificate-key"] = $"{Section}:{nameof(DevBackendOptions.CertificateKeyPath)}",
        ["--certificate-password-file"] = CertificatePasswordFileKey,
        ["--database"] = $"{Section}:{nameof(DevBackendOptions.Database)}",
        ["--trusted-proxies"] = $"{Section}:{nameof(DevBackendOptions.TrustedProxies)}",
        ["--signing-key"] = $"{Section}:{nameof(DevBackendOptions.SigningKeyFile)}",
        ["--freshness-key"] = $"{Section}:{nameof(DevBackendOptions.FreshnessKeyFile)}",
        ["--freshness-cert"] = $"{Section}:{nameof(DevBackendOptions.FreshnessCertificateFile)}",
        ["--revocations"] = $"{Section}:{nameof(DevBackendOptions.RevocationListFile)}",
        ["--root-key"] = $"{Section}:{nameof(DevBackendOptions.RootKeyFile)}",
    };

    /// <summary>The setting every ASP.NET Core program reads its listening addresses from (--urls, ASPNETCORE_URLS).</summary>
    private const string UrlsKey = "urls";

    /// <summary>Where the admin token is read from; the token itself never comes from the command line, where other processes can read it.</summary>
    private const string AdminTokenFileKey = $"{Section}:AdminTokenFile";

    /// <summary>Where the certificate's password is read from, for the same reason.</summary>
    private const string CertificatePasswordFileKey = $"{Section}:CertificatePasswordFile";

    /// <summary>
    /// Returns the process exit code: 0 for help, version or a stop by signal, 1 for a start that
    /// failed, 2 for arguments or settings that cannot be used. Nothing is read from disk or the
    /// environment until the arguments have passed CheckArguments.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Looked for anywhere in the arguments and before they are checked, so help still appears
        // beside a wrong option: "--bogus --help" prints the usage and gives 0, not 2.
        if (args.Any(arg => arg is "--help" or "-h" or "-?"))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // Comes after help, so help wins when both are given, and before the check, because
        // CheckArguments does not know this switch and would call it an unknown option.
        if (args.Any(arg => arg == "--version"))
        {
            Console.WriteLine($"Launchpad.DevServer {Version}");
            return 0;
        }

        // Needed because the configuration's command-line provider passes over much of what it
        // cannot interpret; a mistyped switch would otherwise leave a default in force without a
        // word.
        if (CheckArguments(args) is { } wrong)
        {
            return WrongCommandLine(wrong);
        }

        // Later sources override earlier ones: the file, then ASPNETCORE_ variables, then all
        // variables, then the command line. The prefix is stripped, so ASPNETCORE_URLS arrives as
        // "urls", the same key that --urls maps to, and the switch wins over it. The file is
        // looked up beside the program, not in the current folder.
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("ASPNETCORE_")
            .AddEnvironmentVariables()
            .AddCommandLine(args, s_switches)
            .Build();
        DevBackendOptions options;
        // The binder throws InvalidOperationException for a value it cannot convert to the
        // property's type; BindOptions throws PublishingException itself for more or fewer than
        // one address and for secret files. Both are the user's settings, so they share the exit
        // code of a wrong command line.
        try
        {
            options = BindOptions(configuration);
        }
        catch (Exception ex) when (ex is PublishingException or InvalidOperationException)
        {
            return WrongCommandLine(ex.Message);
        }

        // Added after binding because a delegate cannot come from configuration. It passes on the
        // "Logging" section, so log levels can be set in the same file, environment or command
        // line as the other settings.
        options = options with
        {
            ConfigureLogging = logging => logging
                .AddConfiguration(configuration.GetSection("Logging"))
                .AddSimpleConsole(console =>
                {
                    console.SingleLine = true;
                    console.TimestampFormat = "HH:mm:ss ";
                }),
        };

        // Declared before the two registrations because using variables are disposed in reverse
        // order: the signal handlers are unregistered first, and only then does the source they
        // cancel go away.
        using var stopping = new CancellationTokenSource();
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        DevBackend backend;
        // The order of the catch clauses matters: an address in use is also an IOException, so the
        // general clause would take it and the hint about --urls would be lost.
        try
        {
            backend = await DevBackend.StartAsync(options, stopping.Token);
        }
        catch (IOException ex) when (DevBackend.IsAddressInUse(ex))
        {
            Console.Error.WriteLine($"error: {options.Address} is in use by another program; stop it, or pick another address with --urls.");
            return 1;
        }
        catch (Exception ex) when (ex is PublishingException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            return 1;
        }

        // Disposal runs when this block is left, after the stop has been logged and before the
        // exit code is returned, so the process does not report 0 until the backend has been shut
        // down.
        await using (backend)
        {
            // Made by the backend's own factory. The values logged below come from the running
            // backend rather than from the options, where DataFolder may still be null because the
            // default was taken.
            var logger = backend.LoggerFactory.CreateLogger("Launchpad.DevServer");
            LogStarted(logger, backend.Address, backend.Folder.Path, backend.Folder.ContentFolder, backend.Releases.Store.Description);
            LogReports(logger, new Uri(backend.Address, "/reports"),
                backend.RequiresToken ? "the admin token is required" : "loopback clients only");
            // Without a configured key file, the path logged is the one in the data folder, as a
            // null SigningKeyFile together with a public key means the key was found there.
            if (backend.PublicKey is { } publicKey)
            {
                LogSigned(logger, options.SigningKeyFile ?? Launchpad.Publishing.Signing.SigningKeys.DataFolderKeyPath(backend.Folder.Path), publicKey);
            }
            else
            {
                LogUnsigned(logger);
            }
            if (backend.FreshnessKeyId is { } freshness)
            {
                LogFresh(logger, freshness);
            }

            // Uri.Host keeps the brackets of an IPv6 address, which are trimmed before parsing:
            // "[::1]" becomes "::1", a loopback address, so nothing is logged. The host has to be
            // a literal IP address here, since Parse throws on a name.
            if (!System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(backend.Address.Host.Trim('[', ']'))))
            {
                LogNotLoopback(logger, backend.Address);
            }

            // The delay has no end of its own, so cancellation is the normal way out and its
            // exception is expected rather than an error.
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

        // Called by the runtime on another thread for either signal, while RunAsync is waiting.
        void Stop(PosixSignalContext context)
        {
            // Suppresses the signal's default action. Without it the process would be ended at
            // once, and the backend would not be disposed.
            context.Cancel = true;
            stopping.Cancel();
        }
    }

    /// <summary>The version the backend was built as.</summary>
    internal static string Version =>
        typeof(DevServerProgram).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Writes to standard error, so output that is piped elsewhere stays free of it, and hands back
    /// the exit code for the caller to return.
    /// </summary>
    private static int WrongCommandLine(string message)
    {
        Console.Error.WriteLine($"error: {message} See '{Command} --help'.");
        return 2;
    }

    /// <summary>The options of the "DevServer" section, with the listening address from "urls" when that is set.</summary>
    internal static DevBackendOptions BindOptions(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        // Get returns null when the section is missing, hence the fresh options. Database is
        // replaced here whatever the binder read, so WithStorageSettings has to come after this:
        // the other way round, this assignment would overwrite a Database set there.
        var options = (section.Get<DevBackendOptions>() ?? new DevBackendOptions()) with
        {
            Database = Launchpad.Publishing.Storage.BackendStore.FromEnvironment(),
        };
        options = options.WithStorageSettings(section);
        // Runs after binding, so a token file wins over a token given directly, for example in
        // DevServer__AdminToken.
        if (NullIfEmpty(configuration[AdminTokenFileKey]) is { } tokenFile)
        {
            options = options with { AdminToken = ReadSecret(tokenFile, "admin token", trimSpaces: true) };
        }

        if (NullIfEmpty(configuration[CertificatePasswordFileKey]) is { } passwordFile)
        {
            options = options with { CertificatePassword = ReadSecret(passwordFile, "certificate password", trimSpaces: false) };
        }

        var urls = configuration[UrlsKey];
        if (!string.IsNullOrWhiteSpace(urls))
        {
            var list = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (list.Length != 1)
            {
                throw new PublishingException($"The development backend listens on one address; '{urls}' names {list.Length}.");
            }

            options = options with { Address = list[0] };
        }

        // Makes a blank setting mean the same as a missing one, so a variable set to nothing falls
        // back to the default instead of being used as a path or secret.
        return options with
        {
            Address = string.IsNullOrWhiteSpace(options.Address) ? DevBackendOptions.DefaultAddress : options.Address,
            DataFolder = NullIfEmpty(options.DataFolder),
            AdminToken = NullIfEmpty(options.AdminToken),
            CertificatePath = NullIfEmpty(options.CertificatePath),
            CertificateKeyPath = NullIfEmpty(options.CertificateKeyPath),
            CertificatePassword = NullIfEmpty(options.CertificatePassword),
            SigningKeyFile = NullIfEmpty(options.SigningKeyFile),
            FreshnessKeyFile = NullIfEmpty(options.FreshnessKeyFile),
            FreshnessCertificateFile = NullIfEmpty(options.FreshnessCertificateFile),
            RevocationListFile = NullIfEmpty(options.RevocationListFile),
            RootKeyFile = NullIfEmpty(options.RootKeyFile),
        };
    }

    /// <summary>Null when every argument is a known switch with its value or a "--Section:Key=value" setting, else what is wrong.</summary>
    internal static string? CheckArguments(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Cut at the first equals sign only, because values may hold more:
            // "--database=Host=db;Username=u" gives the name "--database".
            var name = arg.Split('=', 2)[0];
            var hasValue = arg.Contains('=', StringComparison.Ordinal);
            // Has to precede the general "--Section:Key=value" branch, which would let the
            // setting's full name through. Case is ignored because configuration keys ignore it as
            // well.
            if (name.Equals("--admin-token", StringComparison.OrdinalIgnoreCase)
                || name.Equals($"--{Section}:{nameof(DevBackendOptions.AdminToken)}", StringComparison.OrdinalIgnoreCase))
            {
                return $"The admin token is not taken on the command line, where other processes can read it: give --admin-token-file FILE, or set {Section}__{nameof(DevBackendOptions.AdminToken)} in the environment.";
            }

            if (name.Equals("--certificate-password", StringComparison.OrdinalIgnoreCase)
                || name.Equals($"--{Section}:{nameof(DevBackendOptions.CertificatePassword)}", StringComparison.OrdinalIgnoreCase))
            {
                return $"The certificate password is not taken on the command line, where other processes can read it: give --certificate-password-file FILE, or set {Section}__{nameof(DevBackendOptions.CertificatePassword)} in the environment.";
            }

            if (s_switches.ContainsKey(name))
            {
                // A following argument that starts with two dashes is taken as the next switch, so
                // "--data --urls X" reports that --data needs a value. A value that really starts
                // that way can be given as "--data=--x".
                if (!hasValue && (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                {
                    return $"{name} needs a value.";
                }

                // Steps over the value so that it is not checked as an argument. For "--data F
                // --urls U", i goes from 0 to 1 here and the loop moves it on to 2, the next
                // switch.
                i += hasValue ? 0 : 1;
                continue;
            }

            // Lets any setting be given, such as "--Logging:LogLevel:Default=Debug". Only the
            // shape is checked, not whether the key exists, and the value must be in the same
            // argument: without the equals sign it ends as an unknown option.
            if (name.StartsWith("--", StringComparison.Ordinal) && name.Contains(':', StringComparison.Ordinal) && hasValue)
            {
                continue;
            }

            return name.StartsWith('-') ? $"Unknown option '{name}'." : $"Unexpected argument '{arg}'.";
        }

        return null;
    }

    /// <summary>
    /// Reads a secret from a file and never returns an empty one. With trimSpaces, a file holding "
    /// abc " and a line break gives "abc"; without it, " abc " keeps its spaces. Failures name the
    /// file and which secret it was for, as a PublishingException, the type RunAsync reports
    /// without a stack trace.
    /// </summary>
    private static string ReadSecret(string path, string what, bool trimSpaces)
    {
        string secret;
        try
        {
            // A password may start or end with a space; only the line break an editor adds goes from it.
            var text = File.ReadAllText(path);
            secret = trimSpaces ? text.Trim() : text.TrimEnd('\r', '\n');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishingException($"Cannot read the {what} file '{path}': {ex.Message}");
        }

        return secret.Length > 0 ? secret : throw new PublishingException($"The {what} file '{path}' is empty.");
    }

    /// <summary>
    /// Text of only spaces counts as empty too; any other value is returned as it is, untrimmed.
    /// </summary>
    private static string? NullIfEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    /// <summary>
    /// The bodies of these partial methods are generated from the attributes, which match
    /// placeholders to parameters by name, so rename both together. Event ids must stay distinct
    /// within the class; 1 to 7 are taken, with 4 at the end.
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Listening on {Address}; data folder {DataFolder} (content {ContentFolder}, database {Database})")]
    private static partial void LogStarted(ILogger logger, Uri address, string dataFolder, string contentFolder, string database);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Error reports at {Reports} ({Access})")]
    private static partial void LogReports(ILogger logger, Uri reports, string access);

    /// <summary>
    /// A warning, unlike the other messages here, so it still shows when the log level hides
    /// information lines.
    /// </summary>
    [LoggerMessage(EventId = 3, Level = LogLevel.Warning, Message = "{Address} is not a loopback address: the backend can be reached from the network")]
    private static partial void LogNotLoopback(ILogger logger, Uri address);

    /// <summary>
    /// Prints the public key in the form a build takes as a property, so it can be copied from the
    /// log; of the signing key itself only the file path appears.
    /// </summary>
    [LoggerMessage(EventId = 5, Level = LogLevel.Information, Message = "Version answers are signed with {KeyFile}; builds with -p:LauncherPublisherKey={PublicKey} take them")]
    private static partial void LogSigned(ILogger logger, string keyFile, string publicKey);

    [LoggerMessage(EventId = 6, Level = LogLevel.Information, Message = "Version answers are not signed: no --signing-key, and the data folder has no version-signing-key.pem")]
    private static partial void LogUnsigned(ILogger logger);

    [LoggerMessage(EventId = 7, Level = LogLevel.Information, Message = "Queries with a nonce are answered fresh with freshness key {KeyId}, beside the release statements the packer signed")]
    private static partial void LogFresh(ILogger logger, string keyId);

    [LoggerMessage(EventId = 4, Level = LogLevel.Information, Message = "Stopping")]
    private static partial void LogStopping(ILogger logger);
}
