namespace Launchpad.Publishing.Storage;

/// <summary>The development backend's data folder: the content folder it serves and its database.</summary>
/// <remarks>
/// The packer writes this folder directly (packages into the content folder, releases into the database);
/// the backend only reads releases and packages, and writes error reports.
/// </remarks>
public sealed class BackendFolder
{
    /// <summary>The database's file name inside the data folder.</summary>
    public const string DatabaseFileName = "launchpad.db";

    /// <summary>The content folder's name inside the data folder.</summary>
    public const string ContentFolderName = "content";

    /// <summary>Names a data folder; nothing is created until <see cref="Create"/>.</summary>
    public BackendFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The data folder's full path.</summary>
    public string Path { get; }

    /// <summary>The folder that the backend serves, laid out as a static server or CDN would serve it.</summary>
    public string ContentFolder => System.IO.Path.Combine(Path, ContentFolderName);

    /// <summary>The folder of the code packages inside the content folder.</summary>
    public string AssembliesFolder => System.IO.Path.Combine(ContentFolder, ContentNames.AssembliesFolder);

    /// <summary>The SQLite database of releases and error reports.</summary>
    public string DatabasePath => System.IO.Path.Combine(Path, DatabaseFileName);

    /// <summary>The file beside a SQLite database that every change of its releases rewrites, in whichever process.</summary>
    public static string ReleasesChangedPath(string databasePath) => databasePath + ".releases-changed";

    /// <summary>That file of this folder's database.</summary>
    public string ReleasesChanged => ReleasesChangedPath(DatabasePath);

    /// <summary>The default data folder: "Launchpad/DevServer" under the user's local application data.</summary>
    public static string DefaultPath
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root))
            {
                throw new PublishingException("This user has no local application data folder; name a data folder with --data.");
            }

            return System.IO.Path.Combine(root, "Launchpad", "DevServer");
        }
    }

    /// <summary>Creates the data folder and its content folder if they do not exist.</summary>
    public BackendFolder Create()
    {
        Directory.CreateDirectory(AssembliesFolder);
        return this;
    }

    /// <summary>The full path of a code package in the content folder.</summary>
    public string PackagePath(string name, string hash) =>
        System.IO.Path.Combine(AssembliesFolder, ContentNames.ContentFileName(name, hash));
}
