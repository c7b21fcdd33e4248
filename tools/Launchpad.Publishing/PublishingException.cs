namespace Launchpad.Publishing;

/// <summary>A packing or publishing step could not be done; the message says why and is meant for the user.</summary>
public sealed class PublishingException : Exception
{
    /// <summary>Creates the error with a message for the user.</summary>
    public PublishingException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with a message for the user and the failure behind it.</summary>
    public PublishingException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
