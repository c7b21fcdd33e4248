namespace Launchpad.Publishing.Storage;

/// <summary>The database cannot be reached now (it is down, restarting, or not yet connected); asking again later may succeed.</summary>
public sealed class DatabaseUnavailableException : Exception
{
    /// <summary>Creates the error with a message for the operator.</summary>
    public DatabaseUnavailableException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with a message for the operator and the failure behind it.</summary>
    public DatabaseUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>Whether <paramref name="exception"/> says the database could not be reached or answered, rather than that a request was wrong.</summary>
    public static bool IsOutage(Exception exception) =>
        exception is DatabaseUnavailableException or System.Data.Common.DbException or TimeoutException or IOException
            or System.Net.Sockets.SocketException;
}
