using Ember.Logging;

namespace ZelkBase;

/// <summary>One row of a receiver's code table: the code and the holder field it selects.</summary>
internal readonly record struct AnswerRoute<THolder, TRecord>(string Code, Func<THolder, Action<TRecord>?> Field);

/// <summary>How a strict receiver picks its callback: the first row with an equal code, or a warning and none.</summary>
internal static class AnswerRoutes
{
    /// <summary>The field of the first row whose code equals <paramref name="status"/> (exact, case-sensitive text).</summary>
    /// <remarks>No row matching writes <paramref name="warningPrefix"/> followed directly by the status, and gives null.</remarks>
    public static Action<TRecord>? Strict<THolder, TRecord>(THolder holder, string status, ReadOnlySpan<AnswerRoute<THolder, TRecord>> table, string warningPrefix, EngineLog log)
    {
        foreach (var route in table)
        {
            if (string.Equals(route.Code, status, StringComparison.Ordinal))
            {
                return route.Field(holder);
            }
        }

        log.Warning(warningPrefix + status);
        return null;
    }
}
