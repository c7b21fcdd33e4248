using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Launchpad.TestSupport;

/// <summary>A real nginx on 127.0.0.1 and a free port, configured from the repository's deploy/nginx template; killed on dispose.</summary>
public sealed class NginxProcess : IDisposable
{
    /// <summary>The environment variable that names the nginx binary (set by .ci/run).</summary>
    public const string Variable = "LAUNCHPAD_TEST_NGINX";

    private readonly Process _process;

    private NginxProcess(Process process, Uri address, string folder)
    {
        _process = process;
        Address = address;
        Folder = folder;
    }

    /// <summary>Where nginx listens.</summary>
    public Uri Address { get; }

    /// <summary>Its configuration, logs and temporary files.</summary>
    public string Folder { get; }

    /// <summary>The nginx binary named by <see cref="Variable"/>, or null.</summary>
    public static string? Binary =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path && File.Exists(path) ? path : null;

    /// <summary>The repository's nginx template, found from this assembly's folder upwards.</summary>
    public static string Template
    {
        get
        {
            // Parent is null at the drive root, which ends the walk; the nearest folder holding
            // the template wins.
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            {
                var candidate = Path.Combine(folder.FullName, "deploy", "nginx", "launchpad.conf.template");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }

            throw new FileNotFoundException("deploy/nginx/launchpad.conf.template was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Starts nginx in front of <paramref name="backends"/>, serving packages from <paramref name="contentFolder"/>.</summary>
    /// <param name="binary">The nginx program.</param>
    /// <param name="folder">Its configuration, logs and temporary files.</param>
    /// <param name="contentFolder">The content folder it serves packages from.</param>
    /// <param name="backends">The backend instances of its upstream group.</param>
    /// <param name="reportLimit">False leaves the per-client report limit out, for a load whose devices all come from 127.0.0.1.</param>
    public static Task<NginxProcess> StartAsync(string binary, string folder, string contentFolder, IEnumerable<Uri> backends, bool reportLimit = true)
    {
        var upstreams = backends.ToArray();
        return StartAsync(binary, folder, port =>
        {
            File.WriteAllText(Path.Combine(folder, "launchpad.conf"), Site(port, contentFolder, upstreams, reportLimit));
            var configuration = Path.Combine(folder, "nginx.conf");
            File.WriteAllText(configuration, $$"""
                {{MainDirectives(folder)}}
                worker_processes 2;
                events { worker_connections 4096; }
                http {
                    access_log off;
                    {{HttpDirectives(folder)}}
                    include {{folder}}/launchpad.conf;
                }
                """);
            return configuration;
        });
    }

    /// <summary>Starts nginx with the configuration that <paramref name="configure"/> writes for a free port and whose main file it returns.</summary>
    public static async Task<NginxProcess> StartAsync(string binary, string folder, Func<int, string> configure)
    {
        ArgumentNullException.ThrowIfNull(configure);
        for (var attempt = 1; ; attempt++)
        {
            var port = LoopbackPort.Free();
            var configuration = configure(port);
            var process = Process.Start(new ProcessStartInfo(binary)
            {
                ArgumentList = { "-p", folder, "-c", configuration, "-e", Path.Combine(folder, "error.log") },
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("nginx did not start");
            var address = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}");
            if (await ListensAsync(process, port))
            {
                return new NginxProcess(process, address, folder);
            }

            var log = File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "";
            Stop(process);
            if (attempt == 3)
            {
                throw new InvalidOperationException("nginx did not come up:\n" + log);
            }
        }
    }

    /// <summary>What `nginx -t` says of <paramref name="configuration"/>, as an operator runs it before a reload.</summary>
    public static Task<ProcessResult> CheckAsync(string binary, string folder, string configuration) => ChildProcess.RunAsync(
        ChildProcess.Program(binary, ["-t", "-p", folder, "-c", configuration, "-e", Path.Combine(folder, "error.log")]), TimeSpan.FromSeconds(30));

    /// <summary>The template with its placeholders filled as envsubst fills them, listening on 127.0.0.1:<paramref name="port"/>.</summary>
    public static string Site(int port, string contentFolder, IEnumerable<Uri> backends, bool reportLimit = true)
    {
        var upstreams = string.Join("\n    ", backends.Select(b => $"server {b.Host}:{b.Port.ToString(CultureInfo.InvariantCulture)};"));
        var template = File.ReadAllLines(Template).Where(line => reportLimit || !line.TrimStart().StartsWith("limit_req ", StringComparison.Ordinal));
        return string.Join('\n', template)
            .Replace("${LAUNCHPAD_LISTEN}", $"127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}", StringComparison.Ordinal)
            .Replace("${LAUNCHPAD_CONTENT}", contentFolder, StringComparison.Ordinal)
            .Replace("${LAUNCHPAD_BACKENDS}", upstreams, StringComparison.Ordinal);
    }

    /// <summary>The main-context directives that keep an nginx in the foreground and its pid file in <paramref name="folder"/>.</summary>
    public static string MainDirectives(string folder) => $"""
        daemon off;
        {(Environment.UserName == "root" ? "user root;" : "")}
        pid {folder}/nginx.pid;
        error_log {folder}/error.log warn;
        """;

    /// <summary>The http-context directives that keep an nginx's temporary files in <paramref name="folder"/>.</summary>
    public static string HttpDirectives(string folder)
    {
        var temp = Path.Combine(folder, "temp");
        Directory.CreateDirectory(temp);
        return $"""
            client_body_temp_path {temp}/body;
            proxy_temp_path {temp}/proxy;
            fastcgi_temp_path {temp}/fastcgi;
            uwsgi_temp_path {temp}/uwsgi;
            scgi_temp_path {temp}/scgi;
            """;
    }

    /// <inheritdoc />
    public void Dispose() => Stop(_process);

    private static async Task<bool> ListensAsync(Process process, int port)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(15))
        {
            // Checked before each probe, so an nginx that quits over its configuration or a taken
            // port fails at once instead of using up the 15 seconds.
            if (process.HasExited)
            {
                return false;
            }

            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                await Task.Yield();
            }
        }

        return false;
    }

    private static void Stop(Process process)
    {
        // HasExited throws InvalidOperationException on a disposed Process, so the empty catch
        // lets Dispose be called twice.
        try
        {
            if (!process.HasExited)
            {
                // The workers are children of the master, so the whole tree is killed; the wait,
                // at most 10 seconds, gives it time to let go of its port and files.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}
