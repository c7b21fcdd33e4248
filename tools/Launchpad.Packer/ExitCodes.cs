namespace Launchpad.Packer;

/// <summary>The packer's exit codes.</summary>
internal static class ExitCodes
{
    /// <summary>The work is done.</summary>
    public const int Done = 0;

    /// <summary>The work failed; the reason is on standard error.</summary>
    public const int Failed = 1;

    /// <summary>The command line is wrong; the reason is on standard error.</summary>
    public const int Usage = 2;
}
