using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Launchpad.TestSupport;

/// <summary>The development backend run as a program of its own, left running until disposed (then killed).</summary>
public sealed partial class DevServerProcess : IAsyncDisposable
{
    private DevServerProcess(Process process, OutputLines output, string address)
    {
        Process = process;
        Output = output;
        Address = address;
    }

    /// <summary>The running backend.</summary>
    public Process Process { get; }

    /// <summary>What it writes, read from its start to its end, so its pipes never fill.</summary>
    public OutputLines Output { get; }

    /// <summary>Where it says it listens, as it says it ("http://127.0.0.1:port").</summary>
    public string Address { get; }

    /// <summary>Starts <paramref name="program"/> (Launchpad.DevServer.dll) with <paramref name="arguments"/> and returns once it says where it listens.</summary>
    /// <exception cref="InvalidOperationException">It ended, or said nothing of the kind within 30 seconds; the message holds its errors.</exception>
    public static async Task<DevServerProcess> StartAsync(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var process = Process.Start(ChildProcess.Dotnet([program, .. arguments], environment))
            ?? throw new InvalidOperationException($"'{program}' did not start.");
        var output = new OutputLines(process);
        try
        {
            var line = await output.WaitForAsync(said => ListeningLine().IsMatch(said), TimeSpan.FromSeconds(30));
            return new DevServerProcess(process, output, ListeningLine().Match(line).Groups[1].Value);
        }
        catch (TimeoutException ex)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
            throw new InvalidOperationException("The backend did not say where it listens: " + ex.Message);
        }
    }

    /// <summary>Tells the backend to stop (SIGTERM), as a service manager does, and waits for it to exit.</summary>
    /// <returns>Its exit code.</returns>
    /// <exception cref="TimeoutException">It did not exit within <paramref name="timeout"/>.</exception>
    public async Task<int> TerminateAsync(TimeSpan timeout)
    {
        var signal = await ChildProcess.RunAsync(ChildProcess.Program("kill", ["-TERM", Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]), timeout);
        if (signal.ExitCode != 0)
        {
            throw new InvalidOperationException("kill -TERM failed: " + signal.Error);
        }

        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            await Process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"The backend did not exit within {timeout} of SIGTERM:\n{string.Join('\n', Output.Lines)}");
        }

        return Process.ExitCode;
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
