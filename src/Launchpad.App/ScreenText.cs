namespace Launchpad.App;

/// <summary>Every text of the launch and failure screens, in one table: a studio translates the player by translating this file.</summary>
/// <remarks>Placeholders in braces are filled in where the text is drawn; keep them in the translation.</remarks>
internal static class ScreenText
{
    public const string Title = "Launchpad";
    public const string Starting = "Starting...";
    public const string Preparing = "Preparing the launcher...";
    public const string AskingVersion = "Checking for updates...";
    public const string PreparingRuntime = "Preparing the game...";
    public const string LoadingCode = "Loading the game...";
    public const string DownloadingPackage = "Downloading {0}...";
    public const string LoadingPackage = "Loading {0}...";
    public const string UpdateSizeLeft = "{0} left of {1}";
    public const string UpdateSpeed = "{0}/s";
    public const string UpdateSecondsLeft = "about {0} s left";
    public const string UpdateMinutesLeft = "about {0} min left";
    public const string UpdateSeparator = "  ·  ";
    public const string Kilobytes = "{0:0} KB";
    public const string Megabytes = "{0:0.0} MB";
    public const string Gigabytes = "{0:0.00} GB";

    public const string Failed = "The game could not be started";
    public const string NoConnection = "The game cannot reach its server.";
    public const string NoConnectionHelp = "Check your internet connection, then choose Retry.";
    public const string ServerDown = "The game's server is busy or down.";
    public const string ServerDownHelp = "Please try again in a few minutes.";
    public const string Damaged = "The update is damaged; a new copy will be fetched.";
    public const string DamagedHelp = "Choose Retry to download it again.";
    public const string StorageFull = "The device's storage is full.";
    public const string StorageFullHelp = "Free some space, then choose Retry.";
    public const string StorageUnwritable = "The game cannot save its files on this device.";
    public const string StorageUnwritableHelp = "Check that the game's data folder can be written, then choose Retry.";
    public const string CodeFailed = "The game code failed to start.";
    public const string CodeFailedHelp = "Choose Retry. If it happens again, contact support with the details.";

    public const string Retry = "Retry (R)";
    public const string Quit = "Quit (Q)";
    public const string ShowDetails = "Details (D)";
    public const string HideDetails = "Hide details (D)";
    public const string Sending = "Sending the error report...";
    public const string LeavingRetry = "Retrying: sending the error report first...";
    public const string LeavingQuit = "Quitting: sending the error report first...";
    public const string RestInLog = "... the rest is in the log file.";

    public const string StepPreparing = "Step: preparing the launcher (its build settings and data folder)";
    public const string StepVersion = "Step: asking the platform server for the game version";
    public const string StepMetadata = "Step: preparing the runtime (the metadata bundle)";
    public const string StepPackage = "Step: loading the game code, package {0}";
    public const string LogFile = "Log file: {0}";
    public const string NoLogNotAsked = "No log file: this run logs to the console only.";
    public const string NoLogFolder = "No log file: the data folder {0} cannot be written.";
    public const string NoLogFile = "No log file: {0} cannot be written (the data folder itself can); the log goes to the console.";
}
