using Launchpad.Containers;

namespace Launchpad.MetadataBundler;

/// <summary>Packs an application folder's metadata bundle from the assemblies in it, labelled as the launcher beside them labels them.</summary>
internal static class BundlerProgram
{
    /// <summary>The usage text.</summary>
    public const string Usage = """
        Launchpad metadata bundler: packs the metadata bundle of an application folder from the assemblies in it, in
        the order of the launcher in that folder (Game.Launcher.dll); the player's build runs it.

        Usage: Launchpad.MetadataBundler --app FOLDER --output FILE
               Launchpad.MetadataBundler --composite-scope LIST --output FILE

          --app FOLDER              the application's build or publish folder
          --output FILE             the bundle to write, such as FOLDER/StreamingAssets/metadata.bytes;
                                    a file that already holds the same bytes is left untouched
          --composite-scope LIST    writes to FILE, one per line, the runtime assemblies that a self-contained
                                    publish leaves out of its composite precompiled image: those that none of the
                                    application's assemblies reach. LIST has one assembly a line, as
                                    PACKAGE|PATH, PACKAGE being the NuGet package it comes from (empty for a project)

        Exit codes: 0 done, 1 failed (the reason is on standard error), 2 wrong command line.
        """;

    /// <summary>Runs one command line.</summary>
    /// <returns>The process exit code.</returns>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Any(arg => arg is "--help" or "-h" or "-?"))
        {
            output.WriteLine(Usage);
            return 0;
        }

        if (args.Count > 0 && args[0] == "--composite-scope")
        {
            return Scope(args, output, error);
        }

        if (!TryParse(args, out var app, out var file, out var problem))
        {
            // "error:" opens a line that MSBuild reports as a build error.
            error.WriteLine($"error: {problem} See --help.");
            return 2;
        }

        try
        {
            var source = MetadataBundleSource.Read(LauncherNames.Read(app), app);
            var bundle = source.Pack();
            var written = ContainerFile.Write(file, bundle);
            output.WriteLine($"{(written ? "wrote" : "unchanged")} {Path.GetFullPath(file)} ({bundle.Length} bytes; {string.Join(", ", source.Names)})");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    private static int Scope(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        if (args.Count != 4 || args[1].Length == 0 || args[2] is not ("--output" or "-o") || args[3].Length == 0)
        {
            error.WriteLine("error: --composite-scope takes a list and --output FILE, nothing else. See --help.");
            return 2;
        }

        try
        {
            var assemblies = File.ReadAllLines(args[1]).Where(line => line.Length > 0).Select(line => line.Split('|', 2)).ToArray();
            if (assemblies.FirstOrDefault(parts => parts.Length != 2) is { } wrong)
            {
                error.WriteLine($"error: '{wrong[0]}' in {args[1]} is not PACKAGE|PATH.");
                return 1;
            }

            bool IsRuntime(string[] parts) => parts[0].StartsWith(CompositeScope.RuntimePackage, StringComparison.OrdinalIgnoreCase);
            var leftOut = CompositeScope.LeftOut(
                assemblies.Where(parts => !IsRuntime(parts)).Select(parts => parts[1]),
                assemblies.Where(IsRuntime).Select(parts => parts[1]));
            File.WriteAllLines(args[3], leftOut);
            output.WriteLine($"{leftOut.Count} of {assemblies.Count(IsRuntime)} runtime assemblies left out of the composite image");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            error.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    private static bool TryParse(IReadOnlyList<string> args, out string app, out string file, out string problem)
    {
        string? appValue = null;
        string? fileValue = null;
        problem = "";
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is not ("--app" or "--output" or "-o"))
            {
                problem = $"'{name}' is not an option.";
                break;
            }

            if (i + 1 == args.Count || args[i + 1].Length == 0)
            {
                problem = $"{name} needs a value.";
                break;
            }

            if (name == "--app")
            {
                appValue = args[++i];
            }
            else
            {
                fileValue = args[++i];
            }
        }

        if (problem.Length == 0 && (appValue is null || fileValue is null))
        {
            problem = "Both --app and --output are required.";
        }

        app = appValue ?? "";
        file = fileValue ?? "";
        return problem.Length == 0;
    }
}
