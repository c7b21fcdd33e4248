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
    public static async Task<NginxProcess> StartAsync(string binary, string folder, string contentFolder, IEnumerable<Uri> backends, bool reportLimit = true)
    {
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        var upstreams = string.Join("\n    ", backends.Select(b => $"server {b.Host}:{b.Port.ToString(CultureInfo.InvariantCulture)};"));
        for (var attempt = 1; ; attempt++)
        {
            var port = LoopbackPort.Free();
            var template = File.ReadAllLines(Template).Where(line => reportLimit || !line.TrimStart().StartsWith("limit_req ", StringComparison.Ordinal));
            var site = string.Join('\n', template)
                .Replace("${LAUNCHPAD_LISTEN}", $"127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}", StringComparison.Ordinal)
                .Replace("${LAUNCHPAD_CONTENT}", contentFolder, StringComparison.Ordinal)
                .Replace("${LAUNCHPAD_BACKENDS}", upstreams, StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(folder, "launchpad.conf"), site);
            var temp = Path.Combine(folder, "temp");
            File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
                daemon off;
                {{(Environment.UserName == "root" ? "user root;" : "")}}
                worker_processes 2;
                pid {{folder}}/nginx.pid;
                error_log {{folder}}/error.log warn;
                events { worker_connections 4096; }
                http {
                    access_log off;
                    client_body_temp_path {{temp}}/body;
                    proxy_temp_path {{temp}}/proxy;
                    fastcgi_temp_path {{temp}}/fastcgi;
                    uwsgi_temp_path {{temp}}/uwsgi;
                    scgi_temp_path {{temp}}/scgi;
                    include {{folder}}/launchpad.conf;
                }
                """);

            var process = Process.Start(new ProcessStartInfo(binary)
            {
                ArgumentList = { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log") },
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

    /// <inheritdoc />
    public void Dispose() => Stop(_process);

    private static async Task<bool> ListensAsync(Process process, int port)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(15))
        {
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
        try
        {
            if (!process.HasExited)
            {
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
