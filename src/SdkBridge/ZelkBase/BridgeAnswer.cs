using Ember.Logging;
using ZelkJson;

namespace ZelkBase;

/// <summary>How the receivers read the host's answers: parsed to a JSON object, members read as text.</summary>
internal static class BridgeAnswer
{
    /// <summary>Parses <paramref name="infoJson"/>; gives null, after one warning naming <paramref name="receiverMethod"/>, when it is no JSON object.</summary>
    /// <remarks>The answer text is not logged: login answers carry tokens.</remarks>
    internal static ZelkSDKJsonData? Parse(string? infoJson, string receiverMethod, EngineLog log)
    {
        var answer = ZelkSDKJsonMapper.ToObject(infoJson);
        if (answer is null || answer.JsonType != ZelkSDKJsonType.Object)
        {
            log.Warning($"{receiverMethod}: the answer is not a JSON object; it was dropped.");
            return null;
        }

        return answer;
    }

    /// <summary>The answer's "status" as text, for comparing with answer codes.</summary>
    /// <remarks>
    /// A status the reader could not read as a number (12abc, 1.2.3, 0x1F, an integer beyond 64 bits) reads as zero, whose
    /// text is the success code of several SDKs. Such a status gives its own word instead, after a warning naming
    /// <paramref name="receiverMethod"/>: no code is a word that failed to read, so it takes the receiver's failure path.
    /// </remarks>
    internal static string Status(ZelkSDKJsonData answer, string receiverMethod, EngineLog log)
    {
        var status = answer["status"];
        if (status?.UnreadNumberWord is { } word)
        {
            log.Warning($"{receiverMethod}: the answer's status is not a number; it counts as no known code.");
            return word;
        }

        return status?.ToString() ?? "";
    }

    /// <summary>Whether the answer's "status" is a word that did not read as a number, so the answer is malformed.</summary>
    /// <remarks>Such an answer takes its receiver's failure path even without "data": an error here would reach no callback.</remarks>
    internal static bool StatusUnread(ZelkSDKJsonData answer) => answer["status"]?.UnreadNumberWord is not null;

    /// <summary>Whether <paramref name="value"/> is a JSON object, so that payload can be read from it.</summary>
    internal static bool IsObject(ZelkSDKJsonData? value) => value is { JsonType: ZelkSDKJsonType.Object };

    /// <summary>The text form of member <paramref name="key"/>; the empty text when it is missing or JSON null.</summary>
    /// <exception cref="InvalidOperationException"><paramref name="container"/> is not a JSON object.</exception>
    internal static string Text(ZelkSDKJsonData container, string key) => container[key]?.ToString() ?? "";

    /// <summary>Member <paramref name="key"/> as a JSON value; JSON null reads like a missing member, as an empty text value.</summary>
    /// <remarks>So a key read on a "data" that is JSON null fails with the same not-a-dictionary error as one on a missing "data".</remarks>
    internal static ZelkSDKJsonData Member(ZelkSDKJsonData container, string key) => OrMissing(container[key]);

    /// <summary>A list element, with a JSON null element read like a missing member.</summary>
    internal static ZelkSDKJsonData OrMissing(ZelkSDKJsonData? value) => value ?? new ZelkSDKJsonData("");
}
