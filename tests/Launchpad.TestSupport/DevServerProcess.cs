using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Launchpad.TestSupport;

/// <summary>The development backend run as a program of its own, left running until disposed (then killed).</summary>
public sealed partial class DevServerProcess : IAsyncDisposable
{
    private DevServerProcess(Process process, string address)
    {
        Process = process;
        Address = address;
    }

    /// <summary>The running backend.</summary>
    public Process Process { get; }

    /// <summary>Where it says it listens, as it says it ("http://127.0.0.1:port").</summary>
    public string Address { get; }

    /// <summary>Starts <paramref name="program"/> (Launchpad.DevServer.dll) with <paramref name="arguments"/> and returns once it says where it listens.</summary>
    /// <exception cref="InvalidOperationException">It ended, or said nothing of the kind within 30 seconds; the message holds its errors.</exception>
    public static async Task<DevServerProcess> StartAsync(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var process = Process.Start(ChildProcess.Dotnet([program, .. arguments], environment))
            ?? throw new InvalidOperationException($"'{program}' did not start.");
        try
        {
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (await process.StandardOutput.ReadLineAsync(deadline.Token) is { } line)
            {
                if (ListeningLine().Match(line) is { Success: true } match)
                {
                    return new DevServerProcess(process, match.Groups[1].Value);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        process.Kill(entireProcessTree: true);
        var errors = await process.StandardError.ReadToEndAsync();
        process.Dispose();
        throw new InvalidOperationException("The backend did not say where it listens: " + errors);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        Process.Kill(entireProcessTree: true);
        await Process.WaitForExitAsync();
        Process.Dispose();
    }

    [GeneratedRegex(@"Listening on (http://[0-9.]+:[0-9]+)")]
    private static partial Regex ListeningLine();
}
