using ZelkBase;

namespace ZelkCombine;

/// <summary>The game's callbacks for login answers.</summary>
public sealed class ZelkCombineLoginCallback
{
    internal readonly Action<LoginSuccessInfo>? successCallback;
    internal readonly Action<CommonInfo>? cancelCallback;
    internal readonly Action<CommonInfo>? failedCallback;

    /// <summary>Builds the holder; any callback may be null.</summary>
    public ZelkCombineLoginCallback(Action<LoginSuccessInfo>? successCallback, Action<CommonInfo>? cancelCallback, Action<CommonInfo>? failedCallback)
    {
        this.successCallback = successCallback;
        this.cancelCallback = cancelCallback;
        this.failedCallback = failedCallback;
    }
}

/// <summary>The game's callbacks for payment answers.</summary>
public sealed class ZelkCombinePayCallback
{
    internal readonly Action<PayInfo>? successCallback;
    internal readonly Action<PayInfo>? cancelCallback;
    internal readonly Action<PayInfo>? failedCallback;
    internal readonly Action<PayInfo>? unknownCallback;

    /// <summary>Builds the holder; any callback may be null.</summary>
    public ZelkCombinePayCallback(Action<PayInfo>? successCallback, Action<PayInfo>? cancelCallback, Action<PayInfo>? failedCallback, Action<PayInfo>? unknownCallback)
    {
        this.successCallback = successCallback;
        this.cancelCallback = cancelCallback;
        this.failedCallback = failedCallback;
        this.unknownCallback = unknownCallback;
    }
}

/// <summary>The game's callbacks for real-name verification answers.</summary>
public sealed class ZelkCombineRealNameCallback
{
    internal readonly Action<RealNameSuccessInfo>? successCallback;
    internal readonly Action<UnRealNameInfo>? unRealNameCallback;
    internal readonly Action<CommonInfo>? cancelRealNameCallback;
    internal readonly Action<CommonInfo>? failedCallback;

    /// <summary>Builds the holder; any callback may be null.</summary>
    public ZelkCombineRealNameCallback(Action<RealNameSuccessInfo>? successCallback, Action<UnRealNameInfo>? unRealNameCallback, Action<CommonInfo>? cancelRealNameCallback, Action<CommonInfo>? failedCallback)
    {
        this.successCallback = successCallback;
        this.unRealNameCallback = unRealNameCallback;
        this.cancelRealNameCallback = cancelRealNameCallback;
        this.failedCallback = failedCallback;
    }
}

/// <summary>The game's callbacks for store product queries.</summary>
public sealed class ZelkCombineQueryLocalProductsCallback
{
    internal readonly Action<LocalProductInfos>? successCallback;
    internal readonly Action<CommonInfo>? failedCallback;

    /// <summary>Builds the holder; either callback may be null.</summary>
    public ZelkCombineQueryLocalProductsCallback(Action<LocalProductInfos>? successCallback, Action<CommonInfo>? failedCallback)
    {
        this.successCallback = successCallback;
        this.failedCallback = failedCallback;
    }
}
