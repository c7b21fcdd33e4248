using System.Net;

namespace Ember.Web;

/// <summary>Makes web requests for one engine; their completions resume on its main thread.</summary>
/// <remarks>
/// All requests of the process share one <see cref="HttpClient"/>. Besides http and https addresses, a file path or a
/// <c>file:</c> address inside the streaming-assets folder is read from disk through the same request interface.
/// </remarks>
public sealed partial class WebClient
{
    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        // Long-lived clients must still notice DNS changes.
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
        ConnectCallback = ConnectAsync,
        // Each hop is checked before it is followed; see Redirects.
        AllowAutoRedirect = false,
    });

    private readonly Engine _engine;
    private readonly List<WebRequest> _running = [];

    internal WebClient(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The requests sent and not yet finished or released, oldest first: what a loading screen shows progress of.</summary>
    public IReadOnlyList<WebRequest> Running
    {
        get
        {
            lock (_running)
            {
                return _running.ToArray();
            }
        }
    }

    internal static HttpClient Http => s_http;

    internal void Started(WebRequest request)
    {
        lock (_running)
        {
            _running.Add(request);
        }
    }

    internal void Ended(WebRequest request)
    {
        lock (_running)
        {
            _running.Remove(request);
        }
    }

    internal Engine Engine => _engine;

    /// <summary>Creates a GET request for <paramref name="address"/>; nothing is sent before <see cref="WebRequest.SendAsync"/>.</summary>
    /// <exception cref="ArgumentException">The address is empty, of an unsupported scheme, or a file outside the streaming-assets folder.</exception>
    public WebRequest Get(string address) => new(this, HttpMethod.Get, address, form: null);

    /// <summary>Creates a POST request whose body is <paramref name="fields"/>, form-encoded in UTF-8 in the order given.</summary>
    /// <exception cref="ArgumentException">The address is not an http or https address.</exception>
    public WebRequest PostForm(string address, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new(this, HttpMethod.Post, address, fields.ToArray());
    }

    /// <summary>Tells what an address refers to: a web resource, a file of the streaming-assets folder, or nothing usable.</summary>
    internal (Uri? Web, string? File) Resolve(string address, bool allowFile)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            throw new ArgumentException("A web request needs an address; the one given is empty.", nameof(address));
        }

        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return (uri, null);
        }

        string? path = null;
        if (Path.IsPathRooted(address) && !address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            // A plain path is taken as it stands: a folder named "str%41eam" is not "strAeam".
            path = address;
        }
        else if (uri is not null && uri.IsFile)
        {
            path = uri.LocalPath;
        }

        if (path is null)
        {
            throw new ArgumentException($"Cannot request '{address}': only http and https addresses and files inside the streaming-assets folder are supported.", nameof(address));
        }

        if (!allowFile)
        {
            throw new ArgumentException($"Cannot post to '{address}': only http and https addresses take a request body.", nameof(address));
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_engine.App.StreamingAssetsPath)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(root, comparison))
        {
            throw new ArgumentException($"Cannot request '{address}': files are read only from inside the streaming-assets folder '{root}'.", nameof(address));
        }

        return (null, full);
    }
}
