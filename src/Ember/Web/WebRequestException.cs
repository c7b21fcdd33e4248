namespace Ember.Web;

/// <summary>A web request that failed: connection, HTTP error status, or reading the body.</summary>
public sealed class WebRequestException : Exception
{
    /// <summary>Creates the failure with the client's error text.</summary>
    public WebRequestException(string message, int statusCode, Exception? inner = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
    }

    /// <summary>The HTTP status of the answer, or 0 when none arrived.</summary>
    public int StatusCode { get; }
}
