/*
 * Builds the options and arguments that several commands share, so that names, help texts and
 * checks stay the same among them. Each factory returns a new object, which the command adds to
 * itself and later uses to read the parsed value. Build types, application versions and paths that
 * must exist are checked during parsing, so a bad value ends as a usage error before an action
 * runs.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;
using Launchpad.Containers;
using Launchpad.Publishing.Publish;
using Launchpad.Publishing.Releases;
using Launchpad.Publishing.Storage;

namespace Launchpad.Packer.Commands;

/// <summary>Options that several commands share.</summary>
internal static partial class Options
{
    public static Option<bool> High() => new("--high")
    {
        Description = "Use the high-compression LZ4 encoder (slower to pack, same speed to unpack); marks every chunk.",
    };

    public static ContainerCompression Compression(bool high) => high ? ContainerCompression.High : ContainerCompression.Fast;

    /// <summary>
    /// The default is only described here, not set: a left-out option reads as null, and whoever
    /// receives the value has to apply the fallback.
    /// </summary>
    public static Option<DirectoryInfo> DataFolder() => new("--data")
    {
        Description = $"The development backend's data folder (its content folder and database) [default: ${CommandContext.DataVariable}, else Launchpad/DevServer under the user's local application data]",
        HelpName = "folder",
    };

    /// <summary>The release key that signs the statement of each release a command makes current, and its certificate.</summary>
    public static (Option<FileInfo> Key, Option<FileInfo> Certificate) ReleaseKey() => (
        new("--release-key")
        {
            Description = $"The release key (PEM, its owner's alone; from 'trust certify --role release') that signs the release statement [default: ${CommandContext.ReleaseKeyVariable}]. "
                + "A path, never the key itself. Without one the release has no statement, and builds with a root key refuse it.",
            HelpName = "file",
        },
        new("--release-cert")
        {
            Description = $"The root's certificate of the release key [default: ${CommandContext.ReleaseCertificateVariable}]",
            HelpName = "file",
        });

    /// <summary>
    /// Like DataFolder, this gives null when left out; the fallback order in the description is not
    /// applied here.
    /// </summary>
    public static Option<string> Database() => new("--database")
    {
        Description = $"The releases database: a PostgreSQL connection string (Host=...;Database=...;Username=...) shared by every backend instance [default: ${BackendStore.EnvironmentVariable}, else the SQLite file in the data folder]",
        HelpName = "connection",
    };

    /// <summary>The build type: a number from 0 to 255, refused as a usage error otherwise (never an exception).</summary>
    public static Option<int?> BuildType(bool required, string? defaultNote = null)
    {
        // Nullable because 0 is a valid build type, so only null can mean "not given". The
        // defaultNote changes the help text and sets no value.
        var option = new Option<int?>("--build-type")
        {
            Description = "The build type (0 to 255), the first byte of the application's build mark" + (defaultNote is null ? "." : $" [default: {defaultNote}]"),
            Required = required,
            HelpName = "0-255",
            CustomParser = ParseBuildType,
        };
        return option;
    }

    private static int? ParseBuildType(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // The digit and length tests keep out signs, spaces and digits of other scripts before
        // parsing. "007" gives 7; "256" passes both tests but fails the upper bound; "0255" is too
        // long and "-1" has a non-digit.
        if (text.Length is >= 1 and <= 3 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= 255)
        {
            return value;
        }

        // With no token or several, text is empty and ends here too. The error is recorded on the
        // result instead of thrown, and the null is only a filler.
        result.AddError($"--build-type must be a number from 0 to 255, not '{text}'.");
        return null;
    }

    /// <summary>The application version a release answers: "*", or a version such as 1.2.0 (two to four numbers, an optional -label).</summary>
    public static Option<string> AppVersion(bool required, string? defaultNote = null)
    {
        var option = new Option<string>("--app-version")
        {
            Description = "The application version the release answers (such as 1.2.0), or \"*\" for any version" + (defaultNote is null ? "." : $" [default: {defaultNote}]"),
            Required = required,
            HelpName = "version|*",
        };
        option.Validators.Add(result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (!IsAppVersion(text))
            {
                result.AddError($"--app-version must be \"*\" or a version such as 1.2.0, not '{text}'.");
            }
        });
        return option;
    }

    /// <summary>
    /// The wildcard skips both checks. Anything else must match the pattern and also satisfy
    /// ReleaseStore, so this check accepts no version that the store's own rule rejects.
    /// </summary>
    public static bool IsAppVersion(string text) =>
        text == Release.AnyVersion || (VersionPattern().IsMatch(text) && ReleaseStore.IsValidAppVersion(text));

    public static Argument<FileInfo> ExistingFile(string name, string description)
    {
        var argument = new Argument<FileInfo>(name) { Description = description };
        // A path that doesn't exist is refused during parsing, so actions receive a file that was
        // there at that moment.
        argument.AcceptExistingOnly();
        return argument;
    }

    /// <summary>
    /// When required is false and the option is left out, the value is null; the existence check
    /// applies only to a path that was given.
    /// </summary>
    public static Option<FileInfo> ExistingFileOption(string name, string description, bool required)
    {
        var option = new Option<FileInfo>(name) { Description = description, Required = required, HelpName = "file" };
        option.AcceptExistingOnly();
        return option;
    }

    public static Option<DirectoryInfo> AppFolder(bool required, string description)
    {
        var option = new Option<DirectoryInfo>("--app") { Description = description, Required = required, HelpName = "folder" };
        option.AcceptExistingOnly();
        return option;
    }

    public static Option<int> PatchBases() => new("--patch-bases")
    {
        Description = "How many of the slot's earlier versions of each package get a patch to the new one; 0 makes none",
        DefaultValueFactory = _ => PatchSettings.DefaultBases,
        HelpName = "count",
    };

    /// <summary>
    /// With a share of 0.5, a package of 1,000 bytes keeps a patch only if it is under 500 bytes.
    /// </summary>
    public static Option<double> PatchShare() => new("--patch-share")
    {
        Description = "Keep a patch only when it is smaller than this share of its package (above 0, at most 1)",
        DefaultValueFactory = _ => PatchSettings.DefaultMaxShare,
        HelpName = "share",
    };

    public static Option<bool> Json() => new("--json") { Description = "Write the result as JSON on standard output, for scripts." };

    /// <summary>
    /// Needs two to four number groups: "1.2" and "1.2.0-rc.1" match, "1" and "1.2.3.4.5" don't.
    /// Nine digits at most keep each number within an int. The \z, unlike $, also refuses a
    /// trailing line break.
    /// </summary>
    [GeneratedRegex(@"^[0-9]{1,9}(\.[0-9]{1,9}){1,3}(-[0-9A-Za-z.-]{1,32})?\z", RegexOptions.CultureInvariant)]
    private static partial Regex VersionPattern();
}
