using Launchpad.DevServer.Api;
using Launchpad.DevServer.Caching;
using Launchpad.DevServer.Hosting;
using Launchpad.DevServer.Reports;
using Launchpad.DevServer.ReleaseConsole;
using Microsoft.AspNetCore.DataProtection;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Launchpad.DevServer;

/// <summary>The development backend running in this process: platform server, content server and log service on one address.</summary>
/// <remarks>
/// Start it with <see cref="StartAsync"/> and stop it by disposing it. It opens no write endpoint: releases are
/// published into its data folder directly, with <see cref="Publish"/> here or with the packer's "publish".
/// </remarks>
public sealed class DevBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Publisher _publisher;
    private int _disposed;
    private InstanceState _instance = new();
    private TimeSpan _drainDelay;
    private TimeProvider _time = TimeProvider.System;

    private DevBackend(WebApplication app, Uri address, BackendFolder folder, StoreParts store, bool requiresToken)
    {
        _app = app;
        Address = address;
        Folder = folder;
        Releases = store.Releases;
        Reports = store.Reports;
        VersionCache = store.Cache;
        Counter = store.Counter;
        RequiresToken = requiresToken;
        _publisher = new Publisher(folder, store.Releases);
    }

    /// <summary>The address the backend listens on, with the actual port when port 0 was asked for.</summary>
    public Uri Address { get; }

    /// <summary>The data folder: its content folder and its database.</summary>
    public BackendFolder Folder { get; }

    /// <summary>The releases the backend answers version queries with.</summary>
    public ReleaseStore Releases { get; }

    /// <summary>The error reports the backend has received.</summary>
    public ReportStore Reports { get; }

    /// <summary>What this instance counts of each release's installs, and the automatic halt.</summary>
    public Rollouts.RolloutCounter Counter { get; }

    /// <summary>The version answers this instance keeps.</summary>
    public VersionCache VersionCache { get; }

    /// <summary>The public key that checks the backend's signed version answers, or null when it signs none.</summary>
    public string? PublicKey { get; private init; }

    /// <summary>The id of the freshness key that signs queries with a nonce, or null when the backend has none.</summary>
    public string? FreshnessKeyId { get; private init; }

    /// <summary>Whether the report pages require the admin token (else they answer loopback clients only).</summary>
    public bool RequiresToken { get; }

    /// <summary>Whether the failure of <see cref="StartAsync"/> is that another program listens on the address.</summary>
    public static bool IsAddressInUse(IOException exception) =>
        exception.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }
        || exception.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase);

    /// <summary>Starts a backend and returns once it listens.</summary>
    /// <exception cref="Launchpad.Publishing.PublishingException">
    /// The address is not an HTTP or HTTPS address of an IP or localhost, is not loopback but plain HTTP, or its certificate cannot be loaded.
    /// </exception>
    /// <exception cref="IOException">The address is in use.</exception>
    public static async Task<DevBackend> StartAsync(DevBackendOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var (endpoint, https) = ListenAddress.Parse(options.Address);
        ListenAddress.CheckTransport(options.Address, endpoint, https, options);
        var certificate = https ? ServerCertificate.Load(options) : null;
        var folder = new BackendFolder(string.IsNullOrWhiteSpace(options.DataFolder) ? BackendFolder.DefaultPath : options.DataFolder).Create();
        var access = new ReportAccess(options.AdminToken);
        var signing = VersionSigning.Create(options, folder.Path);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DevBackend).Assembly.GetName().Name,
            ContentRootPath = folder.Path,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestLineSize = TrackApi.MaxRequestBytes;
            kestrel.Limits.MaxRequestBodySize = TrackApi.MaxRequestBytes;
            kestrel.Listen(endpoint, listen =>
            {
                if (certificate is not null)
                {
                    listen.UseHttps(certificate);
                }
            });
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, NoLifetime>();
        builder.Services.AddSingleton(folder);
        builder.Services.AddSingleton(services => StoreParts.Open(options, folder, services.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton(services => services.GetRequiredService<StoreParts>().Releases);
        builder.Services.AddSingleton(services => services.GetRequiredService<StoreParts>().Cache);
        builder.Services.AddSingleton(services => services.GetRequiredService<StoreParts>().Reports);
        builder.Services.AddSingleton(services => services.GetRequiredService<StoreParts>().Counter);
        builder.Services.AddReportRateLimit(options.Reports.PerClientPerMinute);
        builder.Services.AddSingleton(signing);
        builder.Services.AddSingleton(services => services.GetRequiredService<StoreParts>().Store);
        var console = new ReleaseConsole.ConsoleAccess(options.AllowedHosts, options.Time ?? TimeProvider.System);
        builder.Services.AddDataProtection()
            .PersistKeysToFileSystem(new DirectoryInfo(options.ConsoleKeysFolder ?? Path.Combine(folder.Path, "console-keys")))
            .SetApplicationName("Launchpad.DevServer");
        builder.Services.AddAntiforgery(ReleaseConsole.ConsoleAccess.ConfigureAntiforgery);
        var instance = new InstanceState();
        builder.Services.AddSingleton(instance);
        options.ConfigureLogging?.Invoke(builder.Logging);

        // The framework's request lines carry the query string, and reports carry player identifiers there.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);

        // The form keys sit unencrypted in the data folder, beside the signing key and the database; saying so on every start is noise.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);

        // A failed start (an address in use) reaches the caller as the exception; the host's copy of it is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        var app = builder.Build();
        StoreParts store;
        try
        {
            // Opened now, so a database that cannot be reached or upgraded stops the start; the container disposes it.
            store = app.Services.GetRequiredService<StoreParts>();
            store.Releases.Uploads = signing.Uploads;
            app.UseTrustedProxies(options.TrustedProxies, options.ForwardedHops);
            app.UseRequestLogging(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogging.Category), options.Time ?? TimeProvider.System);
            InstanceState.UseDraining(app, instance);
            app.UseClientErrors();
            app.UseConsoleHosts(console);
            app.UseRateLimiter();
            app.MapHealthApi();
            app.MapVersionApi();
            app.MapPackageApi();
            app.MapTrackApi();
            app.MapReportsApi(access);
            app.MapConsoleApi(console);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var listening = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        var address = new Uri(listening.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal));
        return new DevBackend(app, address, folder, store, access.RequiresToken)
        {
            PublicKey = signing.PublicKey,
            FreshnessKeyId = signing.FreshnessKeyId,
            _instance = instance,
            _drainDelay = options.DrainDelay,
            _time = options.Time ?? TimeProvider.System,
        };
    }

    /// <summary>The backend's own loggers.</summary>
    internal ILoggerFactory LoggerFactory => _app.Services.GetRequiredService<ILoggerFactory>();

    /// <summary>Whether a release answers version queries of this build type and application version (its own or one for any version).</summary>
    public bool HasCurrentRelease(int buildType, string appVersion) => Releases.FindCurrent(buildType, appVersion) is not null;

    /// <summary>Packs the two game assemblies, puts them in the content folder and registers a release for them.</summary>
    public PublishResult Publish(PublishRequest request) => _publisher.Publish(request);

    /// <summary>Whether the database has been reached; false while an instance started in an outage still waits for it.</summary>
    public bool IsConnected => _app.Services.GetRequiredService<StoreParts>().IsConnected;

    /// <summary>Stops gracefully: reports not ready first, keeps answering for the drain delay, then finishes the requests it has and stops listening.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            _instance.Stop();
            if (_drainDelay > TimeSpan.Zero)
            {
                await Task.Delay(_drainDelay, _time);
            }

            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
