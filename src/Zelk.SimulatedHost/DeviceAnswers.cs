using System.Buffers;
using System.Text;
using System.Text.Json;
using ZelkProtocol;

namespace Zelk.SimulatedHost;

/// <summary>The answer texts the simulated device sends, in the forms the bridge reads.</summary>
internal static class DeviceAnswers
{
    public static string Plain(string status, string message = "ok") => $$"""{"status":"{{status}}","message":"{{message}}"}""";

    public static string Login(DeviceAccount account) =>
        $$$"""{"status":"{{{CombineAnswers.Success}}}","message":"ok","data":{"uuid":"{{{account.Uuid}}}","open_id":"{{{account.OpenId}}}","token":"device-token","user_id":"{{{account.UserId}}}","channel_id":"1"}}""";

    public static string Consent(bool agreed) =>
        $$$"""{"status":"{{{(agreed ? PrivacyAnswers.Authorised : "0")}}}","message":"","data":{"use_channel_privacy":"0"}}""";

    public static string Pay(string status, string message, string gameOrderId) => Write(w =>
    {
        w.WriteString("status", status);
        w.WriteString("message", message);
        w.WriteStartObject("data");
        w.WriteString("order_id", "device-" + gameOrderId);
        w.WriteString("game_order_id", gameOrderId);
        w.WriteEndObject();
    });

    public static HostAnswer Reward(string placement, string status, int afterFrames) =>
        new(ADMediationAnswers.Receiver, ADMediationAnswers.RewardMethod, Write(w =>
        {
            w.WriteString("status", status);
            w.WriteString("message", "");
            w.WriteStartObject("data");
            w.WriteString("placement_id", placement);
            w.WriteEndObject();
        }), afterFrames);

    public static string Products(IEnumerable<SimulatedProduct> products) => Write(w =>
    {
        w.WriteString("status", CombineAnswers.Success);
        w.WriteString("message", "");
        w.WriteStartObject("data");
        w.WriteStartArray("local_product_infos");
        foreach (var p in products)
        {
            w.WriteStartObject();
            w.WriteString("product_id", p.ProductId);
            w.WriteString("title", p.Title);
            w.WriteString("desc", p.Description);
            w.WriteString("price", p.Price);
            w.WriteString("format_price", p.FormattedPrice);
            w.WriteString("currency_code", p.CurrencyCode);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>The text under <paramref name="key"/> of the call's argument object; empty when there is none.</summary>
    public static string Text(HostCall call, string key)
    {
        try
        {
            using var args = JsonDocument.Parse(string.IsNullOrEmpty(call.Arguments) ? "{}" : call.Arguments);
            return args.RootElement.ValueKind == JsonValueKind.Object && args.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
                ? value.GetString() ?? ""
                : "";
        }
        catch (JsonException)
        {
            // The argument text is the caller's; a device would not crash on it either.
            return "";
        }
    }

    /// <summary>The texts of the array under <paramref name="key"/>, or of the members <paramref name="member"/> of its objects.</summary>
    public static List<string> Texts(HostCall call, string key, string? member = null)
    {
        try
        {
            using var args = JsonDocument.Parse(string.IsNullOrEmpty(call.Arguments) ? "{}" : call.Arguments);
            if (args.RootElement.ValueKind != JsonValueKind.Object || !args.RootElement.TryGetProperty(key, out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return [];
            }

            return [.. list.EnumerateArray().Select(e => member is null
                ? e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : ""
                : e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : "")];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    // The writer alone, not the serializer or a node tree: their first use would be paid in the frame of the call.
    private static string Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
