namespace ZelkProtocol;

/// <summary>The native SDK host's class, its two static methods and the SDK names the calls carry.</summary>
public static class ZelkHost
{
    /// <summary>The host's native class.</summary>
    public const string ClassName = "com.vantrel.bridge.ZelkSDKBridge";

    /// <summary>The static method for SDK initialisation: SDK name, argument text; no result.</summary>
    public const string DoInitMethod = "ZelkSDKBridgeDoInit";

    /// <summary>The static method for every other call: SDK name, function name, argument text; a text result.</summary>
    public const string CallFuncMethod = "ZelkSDKBridgeCallFunc";

    /// <summary>The account and payment SDK.</summary>
    public const string Combine = "ZelkCombine";

    /// <summary>The ad mediation SDK.</summary>
    public const string ADMediation = "ZelkADMediation";

    /// <summary>The privacy consent SDK.</summary>
    public const string Privacy = "ZelkPrivacy";

    /// <summary>The customer-service SDK, which sends no answers.</summary>
    public const string Service = "ZelkService";
}
