namespace ZelkService;

/// <summary>The game's entry to the customer-service SDK.</summary>
public static class ZelkServiceBridge
{
    private static ZelkService? instance;

    /// <summary>The facade, created on first use; this SDK sends no answers, so there is no receiver object.</summary>
    /// <remarks>Main thread only.</remarks>
    public static IZelkService Instance => instance ??= new ZelkService();
}
