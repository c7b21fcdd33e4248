using System.Diagnostics;

namespace Launchpad.WarmCompiler;

/// <summary>The compiler's arguments for one project exactly as its build passes them, read from the build itself.</summary>
/// <param name="ProjectPath">The project file.</param>
/// <param name="Arguments">One argument a line, as MSBuild's compiler task would have given them.</param>
public sealed record BuildArguments(string ProjectPath, IReadOnlyList<string> Arguments)
{
    /// <summary>The property whose file receives the arguments.</summary>
    private const string OutputProperty = "LaunchpadCompilerArgumentsFile";

    // Runs after the compile target of the asked project only: a project reference is resolved, not built.
    private const string Targets = $"""
        <Project>
          <Target Name="LaunchpadWriteCompilerArguments" AfterTargets="CoreCompile" Condition="'$({OutputProperty})' != ''">
            <WriteLinesToFile File="$({OutputProperty})" Lines="@(CscCommandLineArgs)" Overwrite="true" />
          </Target>
        </Project>
        """;

    /// <summary>Runs the project's compile targets with the compiler left out and returns the arguments it would have had.</summary>
    /// <remarks>
    /// The project and its references must have been built (and restored) in this configuration: references resolve to
    /// their outputs, and the files the build generates (assembly attributes, global usings) are the ones in obj/.
    /// </remarks>
    /// <exception cref="WarmCompilerException">The design-time build failed; its output is in the message.</exception>
    public static async Task<BuildArguments> ReadAsync(string projectPath, string configuration, CancellationToken cancellationToken)
    {
        var scratch = Directory.CreateTempSubdirectory("launchpad-warm-");
        try
        {
            var targets = Path.Combine(scratch.FullName, "write-arguments.targets");
            var output = Path.Combine(scratch.FullName, "arguments.rsp");
            await File.WriteAllTextAsync(targets, Targets, cancellationToken);
            string[] arguments =
            [
                "msbuild", projectPath, "-nologo", "-v:quiet", "-t:Compile",
                $"-p:Configuration={configuration}",
                "-p:BuildProjectReferences=false",
                "-p:SkipCompilerExecution=true",
                "-p:ProvideCommandLineArgs=true",
                // The compile target is skipped when its outputs are up to date; an output that never exists makes it run.
                "-p:NonExistentFile=__launchpad_never__",
                $"-p:CustomAfterMicrosoftCommonTargets={targets}",
                $"-p:{OutputProperty}={output}",
            ];
            var (exit, text) = await Dotnet.RunAsync(arguments, Path.GetDirectoryName(projectPath)!, cancellationToken);
            if (exit != 0 || !File.Exists(output))
            {
                throw new WarmCompilerException($"The compiler arguments of {Path.GetFileName(projectPath)} could not be read (dotnet msbuild, exit {exit}): {text.Trim()}");
            }

            var lines = (await File.ReadAllLinesAsync(output, cancellationToken)).Where(line => line.Length > 0).ToList();
            return new BuildArguments(Path.GetFullPath(projectPath), lines);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}

/// <summary>The .NET SDK that runs this process, as a command.</summary>
public static class Dotnet
{
    /// <summary>The dotnet host: the one that started this process when it says so, else the one on the path.</summary>
    public static string Host() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>Runs the host with <paramref name="arguments"/> and returns its exit code and its output and errors together.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(IEnumerable<string> arguments, string workingDirectory, CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo(Host())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new WarmCompilerException($"Cannot start '{start.FileName}'.");
        var output = process.StandardOutput.ReadToEndAsync(cancellationToken);
        var errors = process.StandardError.ReadToEndAsync(cancellationToken);
        try
        {
            await process.WaitForExitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        return (process.ExitCode, (await output) + (await errors));
    }
}

/// <summary>The warm compiler cannot be set up from the project's build.</summary>
public sealed class WarmCompilerException(string message) : Exception(message);
