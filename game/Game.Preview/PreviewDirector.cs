/*
 * Turns command-line switches into actions on the running game session. TakeSwitches has to run
 * first, because the program reads Sdk to decide on a host before the game starts. Once attached,
 * OnUpdate waits until the session has its shop, applies the one-time switches, and from then on
 * handles login and automatic catching update by update.
 */
using System.Globalization;
using Ember.Drawing;
using Ember.Scene;
using Game.Main;

namespace Game.Preview;

/// <summary>Steers the preview into the state a developer wants to look at.</summary>
internal sealed class PreviewDirector : Script
{
    private bool _play;
    private bool _shop;
    private bool _autoplay;
    private bool _login;
    private ulong? _seed;
    private bool _done;
    /// <summary>
    /// The session time of the last automatic click, which spaces the catches.
    /// </summary>
    private double _lastCatch;

    /// <summary>Whether to register a stand-in SDK host, and whether it answers; null for none.</summary>
    public bool? Sdk { get; private set; }

    /// <summary>Takes the preview's own switches and returns the rest for the window.</summary>
    public List<string> TakeSwitches(string[] args)
    {
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--play":
                    _play = true;
                    break;
                case "--shop":
                    _shop = true;
                    break;
                case "--login":
                    _login = true;
                    break;
                case "--sdk":
                    Sdk = true;
                    break;
                case "--sdk-silent":
                    Sdk = false;
                    break;
                case "--autoplay":
                    _autoplay = true;
                    break;
                // "--seed 42" stores 42 and skips the number. With a missing or unreadable number
                // the guard fails, and "--seed" goes to the window's switches instead.
                case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var seed):
                    _seed = seed;
                    i++;
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }

        return rest;
    }

    protected override void OnUpdate()
    {
        var session = Engine.World.Find(GameMain.SessionEntityName)?.Find<GameSession>();
        // The session may not exist or be set up yet; returning leaves _done unset, so the next
        // update tries again.
        if (session?.Shop is null)
        {
            return;
        }

        if (!_done)
        {
            _done = true;
            // Set before StartRound, so that a round started here can use it; null when no seed
            // was given.
            session.NextSeed = _seed;
            if (_play)
            {
                session.StartRound();
            }

            if (_shop)
            {
                session.Panel = PanelKind.Shop;
                session.Sdk.QueryProducts();
            }
        }

        // The account becomes Ready some time after the start, so this is checked at each update;
        // clearing the flag makes the request go out once.
        if (_login && session.Sdk.Account == Game.Main.Sdk.SdkState.Ready && !session.Profile.IsLoggedIn)
        {
            _login = false;
            session.Sdk.Login();
        }

        if (_autoplay && session.Round is { IsOver: false } round && session.Now - _lastCatch > 0.45)
        {
            // Catch the lowest star, as a quick player would.
            var target = round.Stars.Where(s => s.Y > 330).OrderByDescending(s => s.Y).FirstOrDefault();
            // With no star below 330 the catch time stays as it was, so the next update looks
            // again without a new wait.
            if (target is not null)
            {
                _lastCatch = session.Now;
                session.Click(new Vec2((float)target.X, (float)target.Y));
            }
        }
    }
}
