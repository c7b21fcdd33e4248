using System.CommandLine;
using Launchpad.Containers;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;

namespace Launchpad.Packer.Commands;

/// <summary>Options that several commands share.</summary>
internal static class Options
{
    public static Option<bool> High() => new("--high")
    {
        Description = "Use the high-compression LZ4 encoder (slower to pack, same speed to unpack); marks every chunk.",
    };

    public static ContainerCompression Compression(bool high) => high ? ContainerCompression.High : ContainerCompression.Fast;

    public static Option<DirectoryInfo> DataFolder() => new("--data")
    {
        Description = "The development backend's data folder (its content folder and database) [default: Launchpad/DevServer under the user's local application data]",
        HelpName = "folder",
    };

    public static BackendFolder Folder(DirectoryInfo? data) => new(data?.FullName ?? BackendFolder.DefaultPath);

    public static Option<string> Database() => new("--database")
    {
        Description = $"The releases database: a PostgreSQL connection string (Host=...;Database=...;Username=...) shared by every backend instance [default: ${BackendStore.EnvironmentVariable}, else the SQLite file in the data folder]",
        HelpName = "connection",
    };

    /// <summary>The release store named by --database (or the environment), else the data folder's SQLite file.</summary>
    public static ReleaseStore Releases(string? database, DirectoryInfo? data) =>
        new(BackendStore.Open(database ?? BackendStore.FromEnvironment(), Folder(data)));

    public static Option<int> BuildType(bool required)
    {
        var option = new Option<int>("--build-type")
        {
            Description = "The build type (0 to 255), the first byte of the application's build mark.",
            Required = required,
            HelpName = "0-255",
        };
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 0 or > 255)
            {
                result.AddError("--build-type must be 0 to 255.");
            }
        });
        return option;
    }

    public static Option<string> AppVersion()
    {
        var option = new Option<string>("--app-version")
        {
            Description = "The application version the release answers, or \"*\" for any version.",
            Required = true,
            HelpName = "version|*",
        };
        option.Validators.Add(result =>
        {
            if (!ReleaseStore.IsValidAppVersion(result.GetValueOrDefault<string>()))
            {
                result.AddError("--app-version must be \"*\" or a version text without spaces, up to 64 characters.");
            }
        });
        return option;
    }

    public static Argument<FileInfo> ExistingFile(string name, string description)
    {
        var argument = new Argument<FileInfo>(name) { Description = description };
        argument.AcceptExistingOnly();
        return argument;
    }

    public static Option<FileInfo> ExistingFileOption(string name, string description, bool required)
    {
        var option = new Option<FileInfo>(name) { Description = description, Required = required, HelpName = "file" };
        option.AcceptExistingOnly();
        return option;
    }
}
