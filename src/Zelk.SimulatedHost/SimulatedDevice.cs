/*
 * Plays the phone's side of the SDK bridge for a game on the desktop. Start builds the device,
 * picks by mode who answers the host's calls, and installs the host last. In interactive mode each
 * call goes through Answer, which either replies at once or opens a sheet and returns an empty
 * reply; the choice made on the sheet later updates State, saves it and sends the result through
 * Host. Loaded ads, consent texts and the last service report live only in memory and come from
 * earlier calls, so a placement must be loaded before it can be shown.
 */
using Ember;
using Ember.Drawing;
using ZelkProtocol;

namespace Zelk.SimulatedHost;

/// <summary>The desktop's stand-in for a phone's SDKs: answers the bridge interactively, automatically or from a script, and remembers what a phone would.</summary>
/// <remarks>
/// Interactive, it draws the SDKs' sheets over the game (consent, login, payment, rewarded ad, customer service) and
/// sends what the developer chooses; its state (<see cref="DeviceState"/>) lives in the player's data folder, so a
/// restart of the player keeps the login, the consent and the counts. Main thread only, as the bridge is.
/// </remarks>
public sealed class SimulatedDevice : IDisposable
{
    /// <summary>Engine seconds a rewarded ad runs before its reward is earned.</summary>
    public const double AdSeconds = 5;

    /// <summary>
    /// The default delay for answers to a sheet's choice, in frames after the choice; answers that
    /// must come later add to it.
    /// </summary>
    private const int Quick = 2;
    private readonly Engine _engine;
    private readonly IReadOnlyList<SimulatedProduct> _products;
    /// <summary>
    /// Placements loaded and not yet shown. They are not part of State, so a restarted player has
    /// to load its ads again.
    /// </summary>
    private readonly HashSet<string> _loadedAds = [];
    /// <summary>
    /// Replaced as a whole by each privacy call without a function name; while it is empty,
    /// AskConsent lists two default titles.
    /// </summary>
    private List<string> _titles = [];
    private List<string> _permissions = [];
    /// <summary>
    /// The function name and arguments of the latest service call only; each new report overwrites
    /// the one before.
    /// </summary>
    private string _serviceContext = "";
    /// <summary>
    /// Null until State is first read; go through the property, which loads it.
    /// </summary>
    private DeviceState? _state;

    private SimulatedDevice(Engine engine, DeviceSettings settings, IReadOnlyList<SimulatedProduct> products)
    {
        _engine = engine;
        _products = products;
        Settings = settings;
        // Must come after _engine is set, because the State getter takes the data path and the log
        // from it. A reset therefore loads the state file in every mode, even one that would
        // otherwise not touch it.
        if (settings.Reset)
        {
            State.Reset(engine.Log.Warning);
            engine.Log.Info("[SimulatedDevice] Reset: consent, session, purchases and ad counts are forgotten.");
        }

        Host = new ScriptedSdkHost(engine);
    }

    /// <summary>How the device was started.</summary>
    public DeviceSettings Settings { get; }

    /// <summary>The native host the bridge calls.</summary>
    public ScriptedSdkHost Host { get; }

    /// <summary>What the device remembers.</summary>
    /// <remarks>Read from its file on first use: a device that answers automatically never needs it, and the player sets its device up before the window opens.</remarks>
    public DeviceState State => _state ??= DeviceState.Load(_engine.App.PersistentDataPath, _engine.Log.Warning);

    /// <summary>The sheets on screen; null unless interactive.</summary>
    public DeviceScreen? Screen { get; private set; }

    /// <summary>Sets up the device for <paramref name="engine"/> and installs it as the native SDK host, before the game's first call.</summary>
    /// <exception cref="InvalidDataException">The script file of <see cref="DeviceMode.Script"/> cannot be read or is not a script.</exception>
    public static SimulatedDevice Start(Engine engine, DeviceSettings settings, IEnumerable<SimulatedProduct> products)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(products);
        // The products are copied into a list here, so a lazy sequence is run once and later
        // changes to the caller's collection do not reach the device.
        var device = new SimulatedDevice(engine, settings, [.. products]);
        switch (settings.Mode)
        {
            case DeviceMode.Interactive:
                // The only place Screen is set. Answer is registered only in this mode too, which
                // is why the sheet methods may use Screen! without a check.
                device.Screen = engine.World.Create("SimulatedDevice", persistent: true).Attach<DeviceScreen>();
                device.Screen.OnReset = device.ResetFromKey;
                device.Screen.OnNoFill = device.SwitchFill;
                device.Host.Handle(device.Answer);
                break;
            case DeviceMode.Script:
                // A missing path or an unreadable script throws here, before Install, so a failed
                // start does not leave this host installed.
                var script = AnswerScript.Load(settings.ScriptPath ?? throw new ArgumentException("The script mode needs a file.", nameof(settings)));
                device.Host.AnswerCooperatively(device._products).Handle(script.Take);
                break;
            default:
                device.Host.AnswerCooperatively(device._products);
                break;
        }

        // Comes after the mode's handlers are registered, so the first call from the game already
        // finds them.
        device.Host.Install();
        return device;
    }

    /// <inheritdoc />
    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Follows each change made here to State, apart from a reset, so that the change outlives the
    /// player.
    /// </summary>
    private void Save() => State.Save(_engine.Log.Warning);

    /// <summary>
    /// Also empties the loaded ads, so a placement loaded before the reset fails to show until it
    /// is loaded again. The consent texts and the last service report stay, as they came from the
    /// game and are not the player's data.
    /// </summary>
    private void ResetFromKey()
    {
        State.Reset(_engine.Log.Warning);
        _loadedAds.Clear();
        Screen?.Notice("Simulated device reset: consent, login, purchases and ad counts forgotten");
        _engine.Log.Info("[SimulatedDevice] Reset from the window.");
    }

    /// <summary>
    /// The flag is read only when an ad is loaded: a placement already loaded can still be shown
    /// after switching to no fill. It is saved, so it holds after a restart.
    /// </summary>
    private void SwitchFill()
    {
        State.NoFill = !State.NoFill;
        Save();
        Screen?.Notice(State.NoFill ? "Rewarded ads: no fill" : "Rewarded ads: fill");
    }

    private void Send(string receiver, string method, string json, int afterFrames = Quick) => Host.Send(receiver, method, json, afterFrames);

    /// <summary>
    /// Routes one call by SDK and function name. Calls that need no decision carry their answers in
    /// the reply; those that open a sheet return HostReply.None, and the answer follows by Send.
    /// Every path returns a reply, never null, and an unknown call gets the empty one.
    /// </summary>
    private HostReply? Answer(HostCall call)
    {
        switch (call.SdkName, call.FunctionName)
        {
            // A null function name marks the call that sets an SDK up. For privacy it brings the
            // texts for the consent sheet and gets no answer.
            case (ZelkHost.Privacy, null):
                _titles = DeviceAnswers.Texts(call, "protocolTitles");
                _permissions = DeviceAnswers.Texts(call, "permissionInfos", "desc");
                return HostReply.None;
            case (ZelkHost.Privacy, "checkAuth"):
                AskConsent();
                return HostReply.None;
            case (ZelkHost.Combine, null):
                return new HostReply([new HostAnswer(CombineAnswers.Receiver, CombineAnswers.InitMethod, DeviceAnswers.Plain(CombineAnswers.Success), 10)]);
            case (ZelkHost.ADMediation, null):
                return new HostReply([new HostAnswer(ADMediationAnswers.Receiver, ADMediationAnswers.InitMethod, DeviceAnswers.Plain(ADMediationAnswers.InitSuccess), 10)]);
            // Both open the same sheet, but only doLogin may be answered from a kept session.
            case (ZelkHost.Combine, "doLogin" or "doSwitchAccount"):
                Login(call.FunctionName == "doSwitchAccount");
                return HostReply.None;
            case (ZelkHost.Combine, "doLogout"):
                // Only the session is cleared. The accounts stay, so the next doLogin opens the
                // sheet and offers them again.
                State.SignedIn = null;
                Save();
                return new HostReply([new HostAnswer(CombineAnswers.Receiver, CombineAnswers.LogoutMethod, DeviceAnswers.Plain(CombineAnswers.Success), 10)]);
            case (ZelkHost.Combine, "queryLocalProducts"):
                return new HostReply([new HostAnswer(CombineAnswers.Receiver, CombineAnswers.QueryLocalProductsMethod, DeviceAnswers.Products(_products), 25)]);
            case (ZelkHost.Combine, "doPay"):
                Pay(call);
                return HostReply.None;
            case (ZelkHost.Combine, "doUserCenter"):
                ShowSupport(call);
                return HostReply.None;
            // Matches whatever the function name is, and only remembers the call for ShowSupport.
            case (ZelkHost.Service, _):
                _serviceContext = call.FunctionName + " " + call.Arguments;
                return HostReply.None;
            case (ZelkHost.ADMediation, "loadReward"):
                return LoadReward(DeviceAnswers.Text(call, "placementId"));
            case (ZelkHost.ADMediation, "isRewardLoad"):
                // The result travels as the reply's own value, with an empty list of answers, so
                // no message reaches the game for this query.
                return new HostReply([], _loadedAds.Contains(DeviceAnswers.Text(call, "placementId")) ? "1" : "0");
            case (ZelkHost.ADMediation, "showReward"):
                ShowReward(DeviceAnswers.Text(call, "placementId"));
                return HostReply.None;
            default:
                return HostReply.None;
        }
    }

    private void AskConsent()
    {
        // A stored refusal counts as known too: "0" differs from the authorised value and is
        // answered as declined, so the player is asked again only once the consent is forgotten.
        if (State.Consent is { } known)
        {
            Send(PrivacyAnswers.Receiver, PrivacyAnswers.AuthMethod, DeviceAnswers.Consent(known == PrivacyAnswers.Authorised));
            return;
        }

        void Decide(bool agreed)
        {
            State.Consent = agreed ? PrivacyAnswers.Authorised : "0";
            Save();
            Send(PrivacyAnswers.Receiver, PrivacyAnswers.AuthMethod, DeviceAnswers.Consent(agreed));
        }

        // Passed to the sheet as a function, so it reads the lists whenever the sheet asks for its
        // lines. With no titles and one permission it gives four lines: the heading, two default
        // titles and the permission.
        IReadOnlyList<string> Lines() =>
        [
            "Before you play, please read and accept:",
            .. (_titles.Count > 0 ? _titles : ["Terms of Service", "Privacy Policy"]).Select(t => "  - " + t),
            .. _permissions.Select(p => "Permission: " + p),
        ];
        Screen!.Show(new DeviceSheet("consent", "Privacy consent", Lines,
        [
            new SheetChoice("Accept", $"{PrivacyAnswers.AuthMethod} status 1 (agreed)", () => Decide(true)),
            new SheetChoice("Decline", $"{PrivacyAnswers.AuthMethod} status 0 (declined)", () => Decide(false), IsCancel: true),
        ]) { Accent = new Color(60, 160, 110) });
    }

    private void Login(bool switching)
    {
        // The kept id must still belong to a known account; if it does not, the login falls
        // through to the sheet.
        if (!switching && State.SignedIn is { } kept && State.Accounts.FirstOrDefault(a => a.UserId == kept) is { } session)
        {
            // A phone's SDK keeps its session: a login while one is kept is answered without a sheet.
            Send(CombineAnswers.Receiver, CombineAnswers.LoginMethod, DeviceAnswers.Login(session));
            _engine.Log.Info($"[SimulatedDevice] login: kept session of {session.UserId}");
            return;
        }

        void LogIn(DeviceAccount account)
        {
            State.SignedIn = account.UserId;
            Save();
            Send(CombineAnswers.Receiver, CombineAnswers.LoginMethod, DeviceAnswers.Login(account));
        }

        // One choice for each account known when the sheet opens; picking one stores it as the
        // session before the answer is sent.
        List<SheetChoice> choices = [.. State.Accounts.Select(a => new SheetChoice($"Player {a.UserId}", $"{CombineAnswers.LoginMethod} status 0, user_id {a.UserId}", () => LogIn(a)))];
        // NewGuest runs only when this is chosen, so opening or cancelling the sheet makes no
        // account.
        choices.Add(new SheetChoice("New guest account", $"{CombineAnswers.LoginMethod} status 0, a new user_id", () => LogIn(State.NewGuest())));
        // Neither failing nor cancelling touches SignedIn, so a switch that ends this way keeps
        // the earlier session.
        choices.Add(new SheetChoice("Fail: network error", $"{CombineAnswers.LoginMethod} status 10001 (failed)",
            () => Send(CombineAnswers.Receiver, CombineAnswers.LoginMethod, DeviceAnswers.Plain("10001", "network error"))));
        choices.Add(new SheetChoice("Cancel", $"{CombineAnswers.LoginMethod} status {CombineAnswers.LoginCancelled} (cancelled)",
            () => Send(CombineAnswers.Receiver, CombineAnswers.LoginMethod, DeviceAnswers.Plain(CombineAnswers.LoginCancelled, "cancelled")), IsCancel: true));
        Screen!.Show(new DeviceSheet("login", switching ? "Switch account" : "Log in", () => ["Choose the account to play with."], choices));
    }

    private void Pay(HostCall call)
    {
        var order = DeviceAnswers.Text(call, "gameOrderId");
        var goods = DeviceAnswers.Text(call, "goodsId");
        // Null for goods outside the product list; the price and name then come from the call
        // itself, as the game sent them.
        var product = _products.FirstOrDefault(p => p.ProductId == goods);
        var price = product?.FormattedPrice ?? DeviceAnswers.Text(call, "payAmount");
        var name = product?.Title ?? DeviceAnswers.Text(call, "goodsName");

        // Builds a choice that records the purchase, saves, and then answers with the game's order
        // id. The status goes to the game and the outcome word to the record: a bank refusal sends
        // 11002 and stores "declined". Cancelled and failed payments are recorded as well.
        SheetChoice Outcome(string label, string status, string message, string outcome, bool cancel = false) =>
            new(label, $"{CombineAnswers.PayMethod} status {status} ({outcome})", () =>
            {
                State.Purchases.Add(new DevicePurchase(order, goods, outcome));
                Save();
                Send(CombineAnswers.Receiver, CombineAnswers.PayMethod, DeviceAnswers.Pay(status, message, order));
            }, cancel);

        Screen!.Show(new DeviceSheet("payment", "Confirm purchase", () => [$"{name}  ({goods})", $"Price: {price}", $"Order: {order}"],
        [
            Outcome($"Pay {price}", CombineAnswers.Success, "ok", "paid"),
            Outcome("Declined by the bank", "11002", "payment declined", "declined"),
            Outcome("Pending confirmation", CombineAnswers.PayUnknown, "payment pending", "pending"),
            Outcome("Fail: network error", "11004", "network error", "network failure"),
            Outcome("Cancel", CombineAnswers.PayCancelled, "cancelled", "cancelled", cancel: true),
        ]) { Accent = new Color(230, 150, 40) });
    }

    private HostReply LoadReward(string placement)
    {
        // Decided at each load. A refused load is counted but does not remove the placement if an
        // earlier load succeeded.
        if (State.NoFill)
        {
            State.AdsNoFill++;
            Save();
            return new HostReply([DeviceAnswers.Reward(placement, ADMediationAnswers.RewardLoadFailure, 30)]);
        }

        // A set, so loading the same placement twice still allows only one show.
        _loadedAds.Add(placement);
        return new HostReply([DeviceAnswers.Reward(placement, ADMediationAnswers.RewardLoadSuccess, 30)]);
    }

    private void ShowReward(string placement)
    {
        // Remove both tests for the ad and uses it up, so each show needs a load of its own.
        // Without one, the game gets a show failure, and no sheet opens and nothing is counted.
        if (!_loadedAds.Remove(placement))
        {
            Host.Send(DeviceAnswers.Reward(placement, ADMediationAnswers.RewardShowFailure, Quick));
            return;
        }

        State.AdsShown++;
        Save();
        Host.Send(DeviceAnswers.Reward(placement, ADMediationAnswers.RewardShow, 0));
        // Fixed when the ad opens. Opened at 12.0 it ends at 17.0; at 14.3 Left gives 2.7, shown
        // as 3 s, and from 17.0 on Left stays at 0 and Over is true.
        var ends = _engine.Clock.Time + AdSeconds;
        double Left() => Math.Max(0, ends - _engine.Clock.Time);
        bool Over() => Left() <= 0;

        // The lines and the Enabled tests are functions of the clock, so the countdown moves while
        // the sheet is up. Over and its negation leave exactly one of the two choices enabled at a
        // time.
        Screen!.Show(new DeviceSheet("ad", "Rewarded ad", () =>
        [
            $"Placement: {placement}",
            Over() ? "The ad is over: the reward is earned." : $"The ad ends in {Math.Ceiling(Left()):0} s; closing now earns nothing.",
        ],
        [
            new SheetChoice("Collect the reward and close", $"{ADMediationAnswers.RewardMethod} {ADMediationAnswers.RewardSuccess} (reward), then {ADMediationAnswers.RewardClose} (close)", () =>
            {
                State.AdsRewarded++;
                Save();
                // The reward is sent with delay 2 and the close with 3, so the game can grant the
                // reward before it handles the close.
                Host.Send(DeviceAnswers.Reward(placement, ADMediationAnswers.RewardSuccess, Quick));
                Host.Send(DeviceAnswers.Reward(placement, ADMediationAnswers.RewardClose, Quick + 1));
            }) { Enabled = Over },
            new SheetChoice("Close early (no reward)", $"{ADMediationAnswers.RewardMethod} {ADMediationAnswers.RewardClose} (close, no reward)", () =>
            {
                // Only the close is sent, with no reward before it; that absence is how the game
                // can tell an early close.
                State.AdsClosedEarly++;
                Save();
                Host.Send(DeviceAnswers.Reward(placement, ADMediationAnswers.RewardClose, Quick));
            }, IsCancel: true) { Enabled = () => !Over() },
        ]) { Accent = new Color(200, 80, 200) });
    }

    private void ShowSupport(HostCall call)
    {
        var player = DeviceAnswers.Text(call, "playerName");
        // Copied when the sheet opens, so a report that arrives while it is up does not change the
        // text shown.
        var context = _serviceContext;
        Screen!.Show(new DeviceSheet("support", "Customer service", () =>
        [
            $"Player: {player} (id {DeviceAnswers.Text(call, "playerId")}), server {DeviceAnswers.Text(call, "serverName")}",
            "How can we help? (a phone shows the studio's help desk here)",
            context.Length > 0 ? "Last report: " + context : "No player context reported yet.",
        ],
        [
            new SheetChoice("Close", "nothing: customer service has no answers", () => { }, IsCancel: true),
        ]) { Accent = new Color(90, 110, 140) });
    }
}
