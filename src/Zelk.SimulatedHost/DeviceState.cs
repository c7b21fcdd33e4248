using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelk.SimulatedHost;

/// <summary>An account the simulated device knows, as its login sheet offers it.</summary>
/// <param name="UserId">The answer's "user_id".</param>
public sealed record DeviceAccount(string UserId)
{
    /// <summary>The answer's "uuid".</summary>
    public string Uuid => "u-" + UserId;

    /// <summary>The answer's "open_id".</summary>
    public string OpenId => "device-open-" + UserId;
}

/// <summary>A payment the device answered, and how.</summary>
public sealed record DevicePurchase(string GameOrderId, string ProductId, string Outcome);

/// <summary>What the simulated device remembers, as a phone's SDKs do: consent, accounts and session, purchases, ad counts.</summary>
/// <remarks>
/// Kept in a file of the player's data folder, written after each change (to a temporary name, then moved into place),
/// so a restart of the player, in the process or after it, finds it. A file that cannot be read is started afresh;
/// one that cannot be written leaves the state in memory for this run. Main thread only.
/// </remarks>
public sealed class DeviceState
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "simulated-device.json";

    /// <summary>The account a fresh device logs in first, the same the automatic answers name.</summary>
    public const string FirstUserId = "10001";

    private readonly string? _path;

    private DeviceState(string? path) => _path = path;

    /// <summary>The consent answer given ("1" agreed, "0" declined), or null when none was given yet.</summary>
    public string? Consent { get; set; }

    /// <summary>The accounts of the login sheet, oldest first.</summary>
    public List<DeviceAccount> Accounts { get; } = [];

    /// <summary>The user id of the session kept by the device, or null when logged out.</summary>
    public string? SignedIn { get; set; }

    /// <summary>The payments answered, oldest first.</summary>
    public List<DevicePurchase> Purchases { get; } = [];

    /// <summary>Rewarded ads shown.</summary>
    public int AdsShown { get; set; }

    /// <summary>Rewarded ads watched to the end and paid.</summary>
    public int AdsRewarded { get; set; }

    /// <summary>Rewarded ads closed before the end, for no reward.</summary>
    public int AdsClosedEarly { get; set; }

    /// <summary>Ad loads answered with no fill.</summary>
    public int AdsNoFill { get; set; }

    /// <summary>Whether ad loads find no ad.</summary>
    public bool NoFill { get; set; }

    /// <summary>A state in memory only, as a fresh device has it.</summary>
    public static DeviceState Fresh() => new(null) { Accounts = { new DeviceAccount(FirstUserId) } };

    /// <summary>The state kept in <paramref name="folder"/>, or a fresh one when there is none or it cannot be read.</summary>
    public static DeviceState Load(string folder, Action<string>? warn = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = Path.Combine(folder, FileName);
        var state = new DeviceState(path);
        try
        {
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject root)
            {
                state.Read(root);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            warn?.Invoke($"[SimulatedDevice] {path} cannot be read, so the device starts afresh: {ex.Message}");
            state = new DeviceState(path);
        }

        if (state.Accounts.Count == 0)
        {
            state.Accounts.Add(new DeviceAccount(FirstUserId));
        }

        return state;
    }

    /// <summary>Forgets everything, as a device wiped clean; written at once.</summary>
    public void Reset(Action<string>? warn = null)
    {
        Consent = null;
        SignedIn = null;
        Accounts.Clear();
        Accounts.Add(new DeviceAccount(FirstUserId));
        Purchases.Clear();
        AdsShown = AdsRewarded = AdsClosedEarly = AdsNoFill = 0;
        NoFill = false;
        Save(warn);
    }

    /// <summary>A new guest account, added to the sheet's list.</summary>
    public DeviceAccount NewGuest()
    {
        var next = Accounts.Select(a => int.TryParse(a.UserId, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0).DefaultIfEmpty(10000).Max() + 1;
        var account = new DeviceAccount(next.ToString(CultureInfo.InvariantCulture));
        Accounts.Add(account);
        return account;
    }

    /// <summary>Writes the state to its file; a state in memory only is not written.</summary>
    public void Save(Action<string>? warn = null)
    {
        if (_path is null)
        {
            return;
        }

        var temp = _path + ".tmp";
        try
        {
            File.WriteAllText(temp, ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"[SimulatedDevice] {_path} cannot be written; the device remembers this run only: {ex.Message}");
        }
    }

    private JsonObject ToJson() => new()
    {
        ["consent"] = Consent,
        ["signedIn"] = SignedIn,
        ["accounts"] = new JsonArray([.. Accounts.Select(a => (JsonNode?)JsonValue.Create(a.UserId))]),
        ["purchases"] = new JsonArray([.. Purchases.Select(p => (JsonNode?)new JsonObject { ["gameOrderId"] = p.GameOrderId, ["productId"] = p.ProductId, ["outcome"] = p.Outcome })]),
        ["ads"] = new JsonObject { ["shown"] = AdsShown, ["rewarded"] = AdsRewarded, ["closedEarly"] = AdsClosedEarly, ["noFill"] = AdsNoFill, ["noFillMode"] = NoFill },
    };

    private void Read(JsonObject root)
    {
        Consent = root["consent"]?.GetValue<string>();
        SignedIn = root["signedIn"]?.GetValue<string>();
        foreach (var id in root["accounts"]?.AsArray() ?? [])
        {
            if (id?.GetValue<string>() is { Length: > 0 } userId)
            {
                Accounts.Add(new DeviceAccount(userId));
            }
        }

        foreach (var p in root["purchases"]?.AsArray() ?? [])
        {
            if (p is JsonObject o)
            {
                Purchases.Add(new DevicePurchase(o["gameOrderId"]?.GetValue<string>() ?? "", o["productId"]?.GetValue<string>() ?? "", o["outcome"]?.GetValue<string>() ?? ""));
            }
        }

        if (root["ads"] is JsonObject ads)
        {
            AdsShown = ads["shown"]?.GetValue<int>() ?? 0;
            AdsRewarded = ads["rewarded"]?.GetValue<int>() ?? 0;
            AdsClosedEarly = ads["closedEarly"]?.GetValue<int>() ?? 0;
            AdsNoFill = ads["noFill"]?.GetValue<int>() ?? 0;
            NoFill = ads["noFillMode"]?.GetValue<bool>() ?? false;
        }

        if (SignedIn is not null && Accounts.All(a => a.UserId != SignedIn))
        {
            Accounts.Add(new DeviceAccount(SignedIn));
        }
    }
}
