using System.Text;

namespace ZelkCombine;

/// <summary>A successful login: the account's identity and the answer's status and message.</summary>
public sealed record LoginSuccessInfo
{
    /// <summary>The device-bound user id.</summary>
    public string uuid = "";

    /// <summary>The answer code, as text.</summary>
    public string status = "";

    /// <summary>The human-readable text of the answer.</summary>
    public string message = "";

    /// <summary>The account's open id.</summary>
    public string openId = "";

    /// <summary>The login token.</summary>
    public string token = "";

    /// <summary>The account's user id.</summary>
    public string userId = "";

    /// <summary>The account's union id.</summary>
    public string unionId = "";

    /// <summary>The distribution channel.</summary>
    public string channelId = "";

    /// <summary>The verified birthday, as sent by the SDK.</summary>
    public string identityBirthday = "";

    /// <summary>The verified age, as sent by the SDK.</summary>
    public string identityAge = "";

    /// <summary>The payment code.</summary>
    public string paymentCode = "";

    /// <summary>The passport code.</summary>
    public string passportCode = "";

    // The text form goes into log lines and error messages: it leaves out the token and the payment and passport
    // codes, which let whoever holds them act for the player. Equality still compares every field.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("uuid = ").Append(uuid)
            .Append(", status = ").Append(status)
            .Append(", message = ").Append(message)
            .Append(", openId = ").Append(openId)
            .Append(", userId = ").Append(userId)
            .Append(", unionId = ").Append(unionId)
            .Append(", channelId = ").Append(channelId)
            .Append(", identityBirthday = ").Append(identityBirthday)
            .Append(", identityAge = ").Append(identityAge);
        return true;
    }
}

/// <summary>The outcome of a payment.</summary>
public sealed record PayInfo
{
    /// <summary>The answer code, as text.</summary>
    public string status = "";

    /// <summary>The human-readable text of the answer.</summary>
    public string message = "";

    /// <summary>The SDK's order id.</summary>
    public string orderId = "";

    /// <summary>The game's own order id.</summary>
    public string gameOrderId = "";
}

/// <summary>A passed real-name verification.</summary>
public sealed record RealNameSuccessInfo
{
    /// <summary>The answer code, as text.</summary>
    public string status = "";

    /// <summary>The human-readable text of the answer.</summary>
    public string message = "";

    /// <summary>The verified birthday, as sent by the SDK.</summary>
    public string identityBirthday = "";

    /// <summary>The verified age, as sent by the SDK.</summary>
    public string identityAge = "";
}

/// <summary>A player without real-name verification, with the play time the rules allow.</summary>
public sealed record UnRealNameInfo
{
    /// <summary>The answer code, as text.</summary>
    public string status = "";

    /// <summary>The human-readable text of the answer.</summary>
    public string message = "";

    /// <summary>The total play time allowed, as sent by the SDK.</summary>
    public string totalTime = "";

    /// <summary>The play time left, as sent by the SDK.</summary>
    public string remainTime = "";
}

/// <summary>The store products with their local prices.</summary>
public sealed record LocalProductInfos
{
    /// <summary>The answer code, as text.</summary>
    public string status = "";

    /// <summary>The human-readable text of the answer.</summary>
    public string message = "";

    /// <summary>The products, in the order the SDK listed them.</summary>
    public List<LocalProductInfo> localProductInfos = [];

    /// <summary>One store product with its local price.</summary>
    public sealed record LocalProductInfo
    {
        /// <summary>The store's product id.</summary>
        public string productId = "";

        /// <summary>The product's title.</summary>
        public string title = "";

        /// <summary>The product's description.</summary>
        public string desc = "";

        /// <summary>The price, as sent by the store.</summary>
        public string price = "";

        /// <summary>The price formatted for display.</summary>
        public string formatPrice = "";

        /// <summary>The currency code of the price.</summary>
        public string currencyCode = "";
    }
}
