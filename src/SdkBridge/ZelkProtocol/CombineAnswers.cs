namespace ZelkProtocol;

/// <summary>Where the account and payment SDK's answers go, and the codes its receiver tells apart.</summary>
public static class CombineAnswers
{
    /// <summary>The receiver object.</summary>
    public const string Receiver = "ZelkCombineBridgeCallback";

    /// <summary>The init answer (truth value).</summary>
    public const string InitMethod = "ZelkCombineInitCallback";

    /// <summary>The login answer.</summary>
    public const string LoginMethod = "ZelkCombineLoginCallback";

    /// <summary>The logout answer (truth value).</summary>
    public const string LogoutMethod = "ZelkCombineLogoutCallback";

    /// <summary>The payment answer.</summary>
    public const string PayMethod = "ZelkCombinePayCallback";

    /// <summary>The exit-game answer (truth value).</summary>
    public const string ExitGameMethod = "ZelkCombineExitGameCallback";

    /// <summary>The real-name verification answer.</summary>
    public const string RealNameMethod = "ZelkCombineRealNameCallback";

    /// <summary>The local product query answer.</summary>
    public const string QueryLocalProductsMethod = "ZelkCombineQueryLocalProductsCallback";

    /// <summary>The account binding answer (truth value).</summary>
    public const string BindMethod = "ZelkCombineBindCallback";

    /// <summary>Success, for every answer of this SDK.</summary>
    public const string Success = "0";

    /// <summary>The player cancelled the login.</summary>
    public const string LoginCancelled = "10002";

    /// <summary>The player cancelled the payment.</summary>
    public const string PayCancelled = "11003";

    /// <summary>The payment's outcome is not known yet.</summary>
    public const string PayUnknown = "11005";

    /// <summary>The player is not verified; the answer carries the play time left.</summary>
    public const string RealNameUnverified = "13001";

    /// <summary>The player cancelled the verification.</summary>
    public const string RealNameCancelled = "13002";
}
