using Game.Main.Ui;
using ZelkCombine;

namespace Game.Main.Sdk;

/// <summary>The account (ZelkCombine): init, login, logout and the user center; a login gives its button back after <see cref="SdkLink.AnswerSeconds"/>.</summary>
internal sealed class AccountLink(GameSession session)
{
    internal const string ServerId = "1";
    internal const string ServerName = "Star Catch";
    internal const string PlayerLevel = "1";
    internal const string VipLevel = "0";

    /// <summary>The store key that says the player was logged in when the game last ran: the next start logs in again.</summary>
    internal const string ResumeKey = "StarCatch.SignedIn";

    private double _since;

    public SdkState State { get; private set; } = SdkState.Waiting;

    /// <summary>Raised when the account SDK has started, or failed to.</summary>
    public event Action<bool>? Started;

    /// <summary>Raised after a login was taken, with the player's open id.</summary>
    public event Action<string>? LoggedIn;

    public void SetCallbacks()
    {
        var combine = ZelkCombineBridge.Instance;
        combine.ZelkCombineInitCallback = OnStarted;
        combine.ZelkCombineLoginCallback = new ZelkCombineLoginCallback(OnLoggedIn, cancel => OnLoginEnded("Login cancelled", Theme.TextDim), failed => OnLoginEnded($"Login failed: {failed.message}", Theme.Bad));
        combine.ZelkCombineLogoutCallback = OnLoggedOut;
    }

    /// <summary>Starts the account SDK; a host failure turns the account off.</summary>
    public void Init(string gameVersion) => Guard("account", () => ZelkCombineBridge.Instance.DoInit(gameVersion));

    /// <summary>Turns the account off for this start, or marks it declined.</summary>
    public void Stop(SdkState state) => State = state;

    public void Update()
    {
        if (State == SdkState.Busy && session.Now - _since > SdkLink.AnswerSeconds)
        {
            State = SdkState.Ready;
            session.Notify("No answer from the account service", Theme.Bad);
        }
    }

    public void Login()
    {
        if (State != SdkState.Ready)
        {
            return;
        }

        Busy();
        Guard("login", () => ZelkCombineBridge.Instance.DoLogin());
    }

    public void Logout()
    {
        if (State != SdkState.Ready)
        {
            return;
        }

        Busy();
        Guard("logout", () => ZelkCombineBridge.Instance.DoLogout());
    }

    /// <summary>Opens the SDK's user center, where the player reaches customer service.</summary>
    public void OpenSupport()
    {
        if (State != SdkState.Ready)
        {
            return;
        }

        var profile = session.Profile;
        if (SdkGuard.Run(session.Engine.Log, "support", () => ZelkCombineBridge.Instance.DoUserCenter(profile.UserId, profile.DisplayName, PlayerLevel, ServerId, ServerName, VipLevel)))
        {
            session.Notify("Opening customer support...");
        }
    }

    private void Guard(string feature, Action call) => SdkGuard.Run(session.Engine.Log, feature, call, off: () => State = SdkState.Offline);

    private void Busy()
    {
        State = SdkState.Busy;
        _since = session.Now;
    }

    private void OnStarted(bool ok)
    {
        if (State != SdkState.Waiting)
        {
            return;
        }

        if (!ok)
        {
            State = SdkState.Offline;
            session.Notify("The account service did not start", Theme.Bad);
        }
        else
        {
            State = SdkState.Ready;
        }

        Started?.Invoke(ok);

        // As on a phone, a player who was logged in stays so after a restart: the SDK answers from its kept session.
        if (ok && session.Store.GetText(ResumeKey, "") == "1")
        {
            Login();
        }
    }

    private void OnLoggedIn(LoginSuccessInfo info)
    {
        if (State is SdkState.Busy)
        {
            State = SdkState.Ready;
        }

        // A login that names no user cannot be remembered or reported; take it as failed.
        if (string.IsNullOrEmpty(info.userId))
        {
            session.Engine.Log.Warning("[StarCatch] login answer without a user id; staying logged out");
            session.Notify("Login failed: no user id", Theme.Bad);
            return;
        }

        // The account key is the channel's open id; the session token is never stored.
        session.Profile.LogIn(info.userId, info.openId);
        session.Store.SetText(ResumeKey, "1");
        session.Notify($"Welcome, {session.Profile.DisplayName}", Theme.Good);
        LoggedIn?.Invoke(info.openId);
    }

    private void OnLoginEnded(string text, Ember.Drawing.Color color)
    {
        if (State is SdkState.Busy)
        {
            State = SdkState.Ready;
        }

        session.Notify(text, color);
    }

    private void OnLoggedOut(bool ok)
    {
        if (State is SdkState.Busy)
        {
            State = SdkState.Ready;
        }

        if (ok && session.Profile.IsLoggedIn)
        {
            session.Profile.LogOut();
            session.Store.SetText(ResumeKey, "");
            session.Notify("Logged out");
        }
    }
}
