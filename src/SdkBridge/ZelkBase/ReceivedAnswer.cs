using Ember.Logging;
using ZelkJson;

namespace ZelkBase;

/// <summary>An answer as every receiver method reads it first: its status, its message and its "data" member.</summary>
/// <remarks>
/// Reading these three raises nothing and writes nothing beyond <see cref="BridgeAnswer.Status"/>'s warning, so every
/// receiver may read them up front; payload reads from <see cref="Data"/> keep the order each receiver's protocol fixes.
/// </remarks>
internal readonly struct ReceivedAnswer
{
    private readonly ZelkSDKJsonData _answer;

    private ReceivedAnswer(ZelkSDKJsonData answer, string status)
    {
        _answer = answer;
        Status = status;
        Message = BridgeAnswer.Text(answer, "message");
        Data = BridgeAnswer.Member(answer, "data");
    }

    /// <summary>The answer's "status" as text (see <see cref="BridgeAnswer.Status"/>).</summary>
    public string Status { get; }

    /// <summary>The answer's "message"; the empty text when it is missing.</summary>
    public string Message { get; }

    /// <summary>The answer's "data" member; reading a key of it fails with the JSON value's error when it is no object.</summary>
    public ZelkSDKJsonData Data { get; }

    /// <summary>Whether "data" is a JSON object, so payload can be read from it.</summary>
    public bool HasData => BridgeAnswer.IsObject(Data);

    /// <summary>Whether the status is a word that did not read as a number and no "data" object came with it.</summary>
    /// <remarks>Such an answer takes its receiver's failure path without reading payload: an error here would reach no callback.</remarks>
    public bool MalformedWithoutData => BridgeAnswer.StatusUnread(_answer) && !HasData;

    /// <summary>Reads <paramref name="infoJson"/>; false, after the one warning naming <paramref name="receiverMethod"/>, when it is no JSON object.</summary>
    public static bool TryRead(string? infoJson, string receiverMethod, EngineLog log, out ReceivedAnswer answer)
    {
        var parsed = BridgeAnswer.Parse(infoJson, receiverMethod, log);
        if (parsed is null)
        {
            answer = default;
            return false;
        }

        answer = new ReceivedAnswer(parsed, BridgeAnswer.Status(parsed, receiverMethod, log));
        return true;
    }

    /// <summary>Member <paramref name="key"/> of "data" as text.</summary>
    /// <exception cref="InvalidOperationException">"data" is not a JSON object.</exception>
    public string DataText(string key) => BridgeAnswer.Text(Data, key);

    /// <summary>The status and the message, as the common record.</summary>
    public CommonInfo Common() => new() { status = Status, message = Message };
}
