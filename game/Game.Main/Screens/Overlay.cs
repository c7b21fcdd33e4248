/*
 * Draws the interface that lies over both the title and the round scene, and turns clicks on it
 * into calls on the session, its shop and its SDK link. It holds no game state of its own: each
 * draw reads the session afresh, and the fields are only buttons whose labels and enabled flags
 * are rewritten before they are drawn or hit. Whether the shop is open lives in session.Panel,
 * which steers both drawing and click routing. HandleClick passes clicks to HandleShopClick while
 * the shop is open, and that method closes the panel and hands bar clicks back.
 */
using System.Globalization;
using Ember.Drawing;
using Ember.Scene;
using Game.Core;
using Game.Main.Sdk;
using Game.Main.Ui;

namespace Game.Main.Screens;

/// <summary>The top bar (score, lives, coins, the SDK buttons), the bottom line, the shop panel and the toasts.</summary>
internal sealed class Overlay(GameSession session) : Script, IClickLayer
{
    /// <summary>
    /// The panel's frame in stage coordinates. Drawing, button positions and the inside test in
    /// HandleShopClick all build on these four values, so moving the panel here keeps them in step.
    /// </summary>
    private const float ShopX = 210;
    private const float ShopY = 96;
    private const float ShopWidth = 540;
    private const float ShopHeight = 400;

    /// <summary>
    /// The four bar buttons stand 8 pixels apart (480 + 120 + 8 = 608, and so on), so widening one
    /// means shifting those to its right.
    /// </summary>
    private readonly Button _login = new(480, 10, 120, 36, "Login");
    private readonly Button _shop = new(608, 10, 90, 36, "Shop");
    private readonly Button _ad = new(706, 10, 126, 36, "Ad +25");
    private readonly Button _support = new(840, 10, 104, 36, "Support");
    private readonly Button _close = new(ShopX + ShopWidth - 44, ShopY + 10, 34, 30, "X");
    private readonly Button _extraLife = new(ShopX + ShopWidth - 130, ShopY + 302, 110, 36, "Buy", ButtonStyle.Accent);
    /// <summary>
    /// Button i belongs to offer i of the shop. LayoutPackButtons fills and positions the list, so
    /// call it before indexing.
    /// </summary>
    private readonly List<Button> _packButtons = [];

    public bool HandleClick(Vec2 point)
    {
        // Clicks are routed in the session's update, outside this class's draw, so the button
        // states are renewed here before the hit tests.
        Refresh();
        if (session.Panel == PanelKind.Shop)
        {
            return HandleShopClick(point);
        }

        if (_login.Hit(point))
        {
            // One button serves both directions; the profile decides which, just as it picks the
            // label in Refresh.
            if (session.Profile.IsLoggedIn)
            {
                session.Sdk.Logout();
            }
            else
            {
                session.Sdk.Login();
            }
        }
        else if (_shop.Hit(point))
        {
            session.Panel = PanelKind.Shop;
            // Products are queried only on the first opening or after a failure; in the other
            // states, opening the shop keeps what the session already has or awaits.
            if (session.Shop.State is ShopState.Unasked or ShopState.Failed)
            {
                session.Sdk.QueryProducts();
            }
        }
        else if (_ad.Hit(point))
        {
            session.Sdk.WatchAd();
        }
        else if (_support.Hit(point))
        {
            session.Sdk.OpenSupport();
        }

        // The bar takes every click on it, pressed button or not.
        return point.Y < Theme.BarHeight;
    }

    /// <summary>
    /// The session asks the layer added last first, so the moment of registering decides this
    /// layer's place in the click order.
    /// </summary>
    protected override void OnStart() => session.AddLayer(this);

    /// <summary>
    /// The session outlives the scene, so without this it would go on sending clicks to a destroyed
    /// overlay.
    /// </summary>
    protected override void OnDestroy() => session.RemoveLayer(this);

    protected override void OnUpdate()
    {
        // Escape closes the shop.
        if (session.Panel != PanelKind.None && Engine.Input.KeyPressed(256))
        {
            session.Panel = PanelKind.None;
        }
    }

    protected override void OnDraw(ICanvas canvas)
    {
        var stage = session.Stage.Bind(canvas);
        Refresh();
        var pointer = session.Pointer;
        DrawBar(stage, pointer);
        DrawBottomLine(stage);
        if (session.Panel == PanelKind.Shop)
        {
            DrawShop(stage, pointer);
        }

        // Last, so news is never hidden under the shop.
        DrawToasts(stage);
    }

    /// <summary>Brings the buttons' labels and states up to date with the SDK and the profile.</summary>
    private void Refresh()
    {
        var sdk = session.Sdk;
        if (session.Profile.IsLoggedIn)
        {
            (_login.Label, _login.Enabled) = sdk.Account == SdkState.Ready ? ("Logout", true) : (Wait(sdk.Account), false);
        }
        else
        {
            (_login.Label, _login.Enabled) = sdk.Account == SdkState.Ready ? ("Login", true) : (Wait(sdk.Account), false);
        }

        (_ad.Label, _ad.Enabled) = sdk.Ads == SdkState.Ready ? ($"Ad +{Shop.AdReward}", true) : (Wait(sdk.Ads), false);
        (_support.Label, _support.Enabled) = sdk.Account == SdkState.Ready ? ("Support", true) : ("Support", false);
        // A balance equal to the price is enough, matching the wallet, which refuses only amounts
        // above the balance.
        _extraLife.Enabled = session.Shop.Wallet.Coins >= Shop.ExtraLifePrice;
    }

    /// <summary>
    /// Names why a button can't be used yet. Callers ask only when the state is not Ready, so the
    /// last arm stands for the remaining unready states.
    /// </summary>
    private static string Wait(SdkState state) => state switch
    {
        SdkState.Offline => "Offline",
        SdkState.Declined => "No consent",
        _ => "Waiting...",
    };

    private void DrawBar(ICanvas stage, Vec2 pointer)
    {
        stage.FillRect(0, 0, Theme.StageWidth, Theme.BarHeight, Theme.Bar);
        stage.FillRect(0, Theme.BarHeight - 2, Theme.StageWidth, 2, Theme.BarLine);

        var round = session.Round;
        // A finished round stays in session.Round until the title is shown, so its final score
        // remains visible; after that the last recorded score takes over, or 0 if there is none.
        var score = round?.Score ?? session.Scores.Last ?? 0;
        Stat(stage, 18, "SCORE", score.ToString(CultureInfo.InvariantCulture), Theme.StarPlain);
        Stat(stage, 128, "BEST", session.Scores.Best.ToString(CultureInfo.InvariantCulture), Theme.Text);

        stage.Text("LIVES", 238, 8, 10, Theme.TextDim);
        // The addition binds tighter than the ?? operator: a round shows its own lives, and
        // without one the bar previews 3 plus the bought lives, so one bought life gives 4.
        var lives = round?.Lives ?? 3 + session.Shop.ExtraLives;
        var most = round?.Options.MaxLives ?? 5;
        for (var i = 0; i < most; i++)
        {
            // The loop ends at the maximum, so a preview of 6 lives still draws 5 full hearts.
            Shapes.Heart(stage, 248 + (i * 22), 34, 8, i < lives ? Theme.Heart : Theme.Fade(Theme.TextDim, 0.25));
        }

        stage.Text("COINS", 362, 8, 10, Theme.TextDim);
        Shapes.Coin(stage, 371, 34, 9);
        stage.Text(session.Shop.Wallet.Coins.ToString(CultureInfo.InvariantCulture), 386, 24, 20, Theme.Coin);

        _login.Draw(stage, pointer);
        _shop.Draw(stage, pointer);
        _ad.Draw(stage, pointer);
        _support.Draw(stage, pointer);
    }

    private static void Stat(ICanvas stage, float x, string label, string value, Color color)
    {
        stage.Text(label, x, 8, 10, Theme.TextDim);
        stage.Text(value, x, 24, 20, color);
    }

    private void DrawBottomLine(ICanvas stage)
    {
        const float y = Theme.StageHeight - 28;
        var who = session.Profile.IsLoggedIn ? session.Profile.DisplayName : "Guest";
        stage.Text(who, 16, y, 20, session.Profile.IsLoggedIn ? Theme.Good : Theme.TextDim);
        var status = session.Sdk.StatusLine;
        if (status.Length > 0)
        {
            // The status begins 12 pixels after the name, whose width varies: 16 for the left
            // margin, the measured text, then 12.
            stage.Text(status, 28 + stage.MeasureText(who, 20), y + 5, 10, Theme.TextDim);
        }

        // What a player gives support; the rest of the handover is in the log overlay (F1).
        var versions = Handover.Version();
        stage.Text(versions, Theme.StageWidth - stage.MeasureText(versions, 10) - 14, y + 5, 10, Theme.TextDim);
    }

    private void DrawToasts(ICanvas stage)
    {
        var y = Theme.Ground - 44f;
        // New toasts are appended, so walking backwards puts the newest nearest the ground and
        // older ones above it.
        for (var i = session.Toasts.Count - 1; i >= 0; i--)
        {
            var toast = session.Toasts[i];
            var age = session.Now - toast.Shown;
            // Opaque until the last half second, then fading linearly to 0: at an age of 2.95 of
            // 3.2 seconds the result is 0.25 / 0.5 = 0.5.
            var fade = age > GameSession.ToastSeconds - 0.5 ? (GameSession.ToastSeconds - age) / 0.5 : 1;
            var width = stage.MeasureText(toast.Text, 20) + 28;
            var x = (Theme.StageWidth - width) / 2;
            stage.FillRect(x, y, width, 30, Theme.Fade(Theme.Panel, 0.9 * fade));
            stage.StrokeRect(x, y, width, 30, 1, Theme.Fade(Theme.PanelLine, fade));
            stage.Text(toast.Text, x + 14, y + 5, 20, Theme.Fade(toast.Color, fade));
            // A box is 30 high, which leaves a gap of 6 between toasts.
            y -= 36;
        }
    }

    private void DrawShop(ICanvas stage, Vec2 pointer)
    {
        // The shade starts below the bar because the bar's buttons stay usable while the shop is
        // open.
        stage.FillRect(0, Theme.BarHeight, Theme.StageWidth, Theme.StageHeight - Theme.BarHeight, Theme.Shade);
        Shapes.Panel(stage, ShopX, ShopY, ShopWidth, ShopHeight, Theme.Panel, Theme.PanelLine);
        stage.Text("SHOP", ShopX + 24, ShopY + 16, 30, Theme.Text);
        Shapes.Coin(stage, ShopX + 150, ShopY + 30, 11);
        stage.Text(session.Shop.Wallet.Coins.ToString(CultureInfo.InvariantCulture), ShopX + 168, ShopY + 21, 20, Theme.Coin);
        _close.Draw(stage, pointer);

        stage.Text("COIN PACKS", ShopX + 24, ShopY + 70, 10, Theme.TextDim);
        var shop = session.Shop;
        var y = ShopY + 90;
        switch (shop.State)
        {
            // The guard sends a ready shop with an empty offer list to the next case, so this one
            // must come first.
            case ShopState.Ready when shop.Offers.Count > 0:
                // Ensures a button exists for each offer before the loop indexes them.
                LayoutPackButtons();
                for (var i = 0; i < shop.Offers.Count; i++)
                {
                    var offer = shop.Offers[i];
                    var rowY = y + (i * 64);
                    Shapes.Panel(stage, ShopX + 20, rowY, ShopWidth - 40, 54, Theme.Fade(Theme.Button, 0.35), Theme.Fade(Theme.ButtonLine, 0.5), 1);
                    Shapes.Coin(stage, ShopX + 46, rowY + 27, 13);
                    stage.Text(offer.Product.Title.Length > 0 ? offer.Product.Title : $"{offer.Pack.Coins} coins", ShopX + 70, rowY + 8, 20, Theme.Text);
                    stage.Text($"{offer.Pack.Coins} coins", ShopX + 70, rowY + 32, 10, Theme.TextDim);
                    _packButtons[i].Draw(stage, pointer);
                }

                break;
            case ShopState.Ready:
                stage.Text("The store has none of our coin packs today.", ShopX + 24, y + 8, 20, Theme.TextDim);
                break;
            case ShopState.Failed:
                stage.Text("The store could not be reached.", ShopX + 24, y + 8, 20, Theme.Bad);
                stage.Text(shop.FailureMessage ?? "", ShopX + 24, y + 36, 10, Theme.TextDim);
                break;
            default:
                var text = session.Sdk.Account == SdkState.Offline ? "The store is offline." : "Waiting for the store...";
                stage.Text(text, ShopX + 24, y + 8, 20, Theme.TextDim);
                break;
        }

        if (shop.OpenOrder is { } order)
        {
            stage.Text($"Waiting for the payment of {order.Offer.Pack.Coins} coins...", ShopX + 24, ShopY + 228, 10, Theme.Accent);
        }

        stage.Text("BOOSTS", ShopX + 24, ShopY + 270, 10, Theme.TextDim);
        var lifeY = ShopY + 292;
        Shapes.Panel(stage, ShopX + 20, lifeY, ShopWidth - 40, 54, Theme.Fade(Theme.Button, 0.35), Theme.Fade(Theme.ButtonLine, 0.5), 1);
        Shapes.Heart(stage, ShopX + 46, lifeY + 26, 11, Theme.Heart);
        stage.Text("Extra life for the next round", ShopX + 70, lifeY + 8, 20, Theme.Text);
        var owned = shop.ExtraLives > 0 ? $"   (ready: {shop.ExtraLives})" : "";
        stage.Text($"{Shop.ExtraLifePrice} coins{owned}", ShopX + 70, lifeY + 32, 10, Theme.TextDim);
        // The price label is set here, while Refresh handles only the enabled flag.
        _extraLife.Label = $"{Shop.ExtraLifePrice} coins";
        _extraLife.Draw(stage, pointer);
        Shapes.CenteredText(stage, "Esc or X closes the shop", ShopX + (ShopWidth / 2), ShopY + ShopHeight - 24, 10, Theme.TextDim);
    }

    /// <summary>
    /// The list only grows. Buttons beyond the current offers stay in it, but the draw and click
    /// loops stop at the offer count and never reach them.
    /// </summary>
    private void LayoutPackButtons()
    {
        var offers = session.Shop.Offers;
        while (_packButtons.Count < offers.Count)
        {
            _packButtons.Add(new Button(0, 0, 110, 36, "", ButtonStyle.Accent));
        }

        for (var i = 0; i < offers.Count; i++)
        {
            var b = _packButtons[i];
            b.X = ShopX + ShopWidth - 130;
            // Rows start at ShopY + 90 and are 54 high, so an offset of 99 centres the 36 high
            // button: (54 - 36) / 2 = 9. The step of 64 must match the row step in DrawShop.
            b.Y = ShopY + 99 + (i * 64);
            var price = offers[i].Product.PriceText.Length > 0 ? offers[i].Product.PriceText : offers[i].Product.Price;
            b.Label = session.Shop.OpenOrder?.Offer == offers[i] ? "Waiting..." : price;
            // An open order disables all pack buttons, not just its own, which alone reads
            // "Waiting...".
            b.Enabled = session.Shop.OpenOrder is null;
        }
    }

    /// <summary>
    /// Every path returns true, so no layer beneath receives a click while the shop is open.
    /// </summary>
    private bool HandleShopClick(Vec2 point)
    {
        // Must come before the bar case at the end, which closes the panel and replays the click:
        // the replay would hit this button and open the shop again.
        if (_shop.Hit(point))
        {
            session.Panel = PanelKind.None;
            return true;
        }

        var insidePanel = point.X >= ShopX && point.X <= ShopX + ShopWidth && point.Y >= ShopY && point.Y <= ShopY + ShopHeight;
        // Clicks outside the panel close it, except those on the bar, which are left for the last
        // case.
        if (_close.Hit(point) || (!insidePanel && point.Y >= Theme.BarHeight))
        {
            session.Panel = PanelKind.None;
            return true;
        }

        if (_extraLife.Hit(point))
        {
            // The purchase can be refused; the click is taken either way, but only a success is
            // announced.
            if (session.Shop.BuyExtraLife())
            {
                session.Notify("Extra life ready for the next round", Theme.Heart);
            }

            return true;
        }

        if (session.Shop.State == ShopState.Ready)
        {
            // The offers may have changed since the last draw, so the buttons are matched to them
            // again before the hit tests.
            LayoutPackButtons();
            for (var i = 0; i < session.Shop.Offers.Count; i++)
            {
                if (_packButtons[i].Hit(point))
                {
                    session.Sdk.Buy(session.Shop.Offers[i]);
                    return true;
                }
            }
        }

        // While the shop is open, the bar's buttons still work; the rest of the stage is covered.
        if (point.Y < Theme.BarHeight)
        {
            session.Panel = PanelKind.None;
            // The panel is closed first, so this call takes the bar branch and cannot come back
            // here.
            return HandleClick(point);
        }

        return true;
    }
}
