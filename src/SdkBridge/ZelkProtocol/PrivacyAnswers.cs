namespace ZelkProtocol;

/// <summary>Where the privacy SDK's consent answer goes, and the code that means consent.</summary>
public static class PrivacyAnswers
{
    /// <summary>The receiver object.</summary>
    public const string Receiver = "ZelkPrivacyBridgeCallback";

    /// <summary>The consent answer (two truth values).</summary>
    public const string AuthMethod = "ZelkPRAuthCallback";

    /// <summary>Consent given; also the value of data "use_channel_privacy" that means the channel's own privacy flow.</summary>
    public const string Authorised = "1";
}
