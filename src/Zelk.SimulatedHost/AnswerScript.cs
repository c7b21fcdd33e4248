using System.Text.Json;
using System.Text.Json.Nodes;
using ZelkProtocol;

namespace Zelk.SimulatedHost;

/// <summary>A script of the device's answers: for each call of an SDK function, in turn, the answers to send and the result to return.</summary>
/// <remarks>
/// <para>The file is a JSON array. Each entry names a call with "sdk" and "function" (no "function": the SDK's init
/// call) and says what that call gets: "result" (the text the host method returns), and either one answer written
/// in the entry itself or a list of them under "answers". An answer has "status", "message" and "data", written into
/// the answer exactly as given, so a status may be a number or null and "data" may be missing; or "text", sent as it
/// stands (malformed JSON included); "afterFrames" delays it; "receiver" and "method" send it elsewhere than the
/// function's usual receiver. An entry with "answers": [] takes the call and answers nothing.</para>
/// <para>The entries for one function are used in file order, one per call; a call with none left is answered as
/// the automatic device would.</para>
/// </remarks>
public sealed class AnswerScript
{
    private readonly Dictionary<(string Sdk, string? Function), Queue<HostReply>> _entries = new(CallKey.Comparer);

    private AnswerScript()
    {
    }

    /// <summary>Reads a script file.</summary>
    /// <exception cref="InvalidDataException">The file is not such a script; the message says which entry and why.</exception>
    public static AnswerScript Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The answer script {path} cannot be read: {ex.Message}", ex);
        }

        return Parse(text, path);
    }

    /// <summary>Reads a script from its text; <paramref name="name"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The text is not such a script.</exception>
    public static AnswerScript Parse(string text, string name = "the answer script")
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{name} is not JSON: {ex.Message}", ex);
        }

        if (root is not JsonArray entries)
        {
            throw new InvalidDataException($"{name} must be a JSON array of entries, one per call.");
        }

        var script = new AnswerScript();
        for (var i = 0; i < entries.Count; i++)
        {
            try
            {
                var (key, reply) = ReadEntry(entries[i] as JsonObject ?? throw new InvalidDataException("it is not an object"));
                if (!script._entries.TryGetValue(key, out var queue))
                {
                    script._entries[key] = queue = new Queue<HostReply>();
                }

                queue.Enqueue(reply);
            }
            catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"{name}, entry {i + 1}: {ex.Message}", ex);
            }
        }

        return script;
    }

    /// <summary>The scripted reply for <paramref name="call"/>, taken from the script; null when none is left.</summary>
    public HostReply? Take(HostCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        lock (_entries)
        {
            return _entries.TryGetValue((call.SdkName ?? "", call.FunctionName), out var queue) && queue.Count > 0 ? queue.Dequeue() : null;
        }
    }

    /// <summary>The receiver and method that answer a call of <paramref name="function"/> on <paramref name="sdk"/>; null for a call without answers.</summary>
    public static (string Receiver, string Method)? ReceiverOf(string sdk, string? function) => (sdk, function) switch
    {
        (ZelkHost.Combine, null) => (CombineAnswers.Receiver, CombineAnswers.InitMethod),
        (ZelkHost.Combine, "doLogin" or "doSwitchAccount") => (CombineAnswers.Receiver, CombineAnswers.LoginMethod),
        (ZelkHost.Combine, "doLogout") => (CombineAnswers.Receiver, CombineAnswers.LogoutMethod),
        (ZelkHost.Combine, "doPay") => (CombineAnswers.Receiver, CombineAnswers.PayMethod),
        (ZelkHost.Combine, "doExitGame") => (CombineAnswers.Receiver, CombineAnswers.ExitGameMethod),
        (ZelkHost.Combine, "doRealName") => (CombineAnswers.Receiver, CombineAnswers.RealNameMethod),
        (ZelkHost.Combine, "queryLocalProducts") => (CombineAnswers.Receiver, CombineAnswers.QueryLocalProductsMethod),
        (ZelkHost.ADMediation, null) => (ADMediationAnswers.Receiver, ADMediationAnswers.InitMethod),
        (ZelkHost.ADMediation, "loadReward" or "showReward") => (ADMediationAnswers.Receiver, ADMediationAnswers.RewardMethod),
        (ZelkHost.ADMediation, "loadBanner" or "showBanner") => (ADMediationAnswers.Receiver, ADMediationAnswers.BannerMethod),
        (ZelkHost.ADMediation, "loadInterstitial" or "showInterstitial") => (ADMediationAnswers.Receiver, ADMediationAnswers.InterstitialMethod),
        (ZelkHost.Privacy, "checkAuth") => (PrivacyAnswers.Receiver, PrivacyAnswers.AuthMethod),
        _ => null,
    };

    private static ((string, string?), HostReply) ReadEntry(JsonObject entry)
    {
        var sdk = Text(entry, "sdk") ?? throw new InvalidDataException("\"sdk\" is missing");
        var function = Text(entry, "function");
        var result = entry.TryGetPropertyValue("result", out var r) ? r?.GetValue<string>() : null;
        List<HostAnswer> answers = [];
        if (entry["answers"] is JsonArray list)
        {
            foreach (var item in list)
            {
                answers.Add(ReadAnswer(item as JsonObject ?? throw new InvalidDataException("an answer is not an object"), sdk, function));
            }
        }
        else if (entry.ContainsKey("status") || entry.ContainsKey("text") || entry.ContainsKey("data") || entry.ContainsKey("message"))
        {
            answers.Add(ReadAnswer(entry, sdk, function));
        }

        return ((sdk, function), new HostReply(answers, result));
    }

    private static HostAnswer ReadAnswer(JsonObject answer, string sdk, string? function)
    {
        var usual = ReceiverOf(sdk, function);
        var receiver = Text(answer, "receiver") ?? usual?.Receiver ?? throw new InvalidDataException($"{sdk}.{function ?? "init"} has no usual receiver; name \"receiver\" and \"method\"");
        var method = Text(answer, "method") ?? usual?.Method ?? throw new InvalidDataException($"{sdk}.{function ?? "init"} has no usual method; name \"method\"");
        var afterFrames = answer["afterFrames"]?.GetValue<int>() ?? 2;
        if (afterFrames < 0)
        {
            throw new InvalidDataException("\"afterFrames\" is negative");
        }

        var text = Text(answer, "text");
        if (text is null)
        {
            var json = new JsonObject();
            foreach (var member in new[] { "status", "message", "data" })
            {
                if (answer.TryGetPropertyValue(member, out var value))
                {
                    json[member] = value?.DeepClone();
                }
                else if (member == "message")
                {
                    json[member] = "";
                }
            }

            text = json.ToJsonString();
        }

        return new HostAnswer(receiver, method, text, afterFrames);
    }

    private static string? Text(JsonObject o, string key) => o.TryGetPropertyValue(key, out var v) && v is not null ? v.GetValue<string>() : null;
}
