using Launchpad.Contract;

namespace Launchpad.Publishing.Storage;

/// <summary>One error report as the log service stored it.</summary>
/// <param name="Id">The report number, increasing with every report.</param>
/// <param name="ReceivedAt">When it arrived.</param>
/// <param name="ClientAddress">The address of the client that sent it.</param>
/// <param name="ApiVersion"><see cref="ErrorReport.ApiVersionField"/>.</param>
/// <param name="BuildType"><see cref="ErrorReport.BuildTypeField"/>.</param>
/// <param name="GameVersion"><see cref="ErrorReport.GameVersionField"/>.</param>
/// <param name="LastCode"><see cref="ErrorReport.LastCodeField"/>: the player's login account key.</param>
/// <param name="LastUid"><see cref="ErrorReport.LastUidField"/>: the player's id.</param>
/// <param name="Message"><see cref="ErrorReport.MessageField"/>, cut to the stored size.</param>
/// <param name="MessageBytes">The length of the message as sent, in UTF-8 bytes.</param>
/// <param name="Truncated">Whether a field was cut to fit.</param>
public sealed record Report(
    long Id,
    DateTimeOffset ReceivedAt,
    string ClientAddress,
    string ApiVersion,
    int BuildType,
    string GameVersion,
    string LastCode,
    string LastUid,
    string Message,
    int MessageBytes,
    bool Truncated);

/// <summary>How long reports are kept and how many, as the database holds it for the whole fleet; a null figure is not set there.</summary>
/// <param name="MaxAge">Reports older than this are deleted; whole seconds.</param>
/// <param name="MaxRows">The most reports kept; the oldest beyond it are deleted.</param>
public readonly record struct ReportRetention(TimeSpan? MaxAge, long? MaxRows)
{
    /// <summary>This setting's figures where it has them, <paramref name="fallback"/>'s where it has none.</summary>
    public ReportRetention Or(ReportRetention fallback) => new(MaxAge ?? fallback.MaxAge, MaxRows ?? fallback.MaxRows);
}
