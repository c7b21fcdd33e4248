using Game.Core;
using Game.Main.Ui;
using ZelkCombine;

namespace Game.Main.Sdk;

/// <summary>The store (ZelkCombine): local prices of the coin packs and payments; it works while the account is up.</summary>
internal sealed class StoreLink(GameSession session, AccountLink account)
{
    private bool _productsWanted;
    private int _orders;

    /// <summary>Whether the shop asked for prices before the account SDK was up.</summary>
    public bool ProductsWanted => _productsWanted;

    public void SetCallbacks()
    {
        var combine = ZelkCombineBridge.Instance;
        combine.ZelkCombineQueryLocalProductsCallback = new ZelkCombineQueryLocalProductsCallback(OnProducts, failed => session.Shop.MarkFailed(failed.message));
        combine.ZelkCombinePayCallback = new ZelkCombinePayCallback(OnPaid, cancel => OnPayEnded(cancel, "Payment cancelled"), failed => OnPayEnded(failed, $"Payment failed: {failed.message}"), OnPayPending);
    }

    /// <summary>Asks the store for the coin packs' local prices, now or as soon as the account SDK is up.</summary>
    public void QueryProducts()
    {
        var shop = session.Shop;
        switch (account.State)
        {
            case SdkState.Offline:
                shop.MarkFailed("The store is offline.");
                return;
            case SdkState.Declined:
                shop.MarkFailed("The store needs privacy consent.");
                return;
            case SdkState.Waiting:
                shop.MarkAsked();
                _productsWanted = true;
                return;
        }

        shop.MarkAsked();
        _productsWanted = false;
        SdkGuard.Run(session.Engine.Log, "store", () => ZelkCombineBridge.Instance.QueryLocalProducts(shop.ProductIds), off: () => shop.MarkFailed("The store is offline."));
    }

    /// <summary>Follows the account SDK's start: a wanted price query goes out now, or fails with it.</summary>
    public void OnAccountStarted(bool ok)
    {
        if (!ok)
        {
            session.Shop.MarkFailed("The account service did not start.");
        }
        else if (_productsWanted)
        {
            QueryProducts();
        }
    }

    public void Buy(ShopOffer offer)
    {
        var profile = session.Profile;
        if (!profile.IsLoggedIn)
        {
            session.Notify("Log in to buy coins", Theme.Accent);
            return;
        }

        var orderId = $"sc-{profile.UserId}-{DateTime.UtcNow:yyyyMMddHHmmss}-{++_orders}";
        if (session.Shop.BeginOrder(offer.Pack.ProductId, orderId) is null)
        {
            return;
        }

        var product = offer.Product;
        var paid = SdkGuard.Run(session.Engine.Log, "payment", () => ZelkCombineBridge.Instance.DoPay(
            profile.UserId, profile.DisplayName, AccountLink.PlayerLevel, AccountLink.ServerId, AccountLink.ServerName,
            product.ProductId, product.Title, product.Price, orderId, PaySignType.md5, AccountLink.VipLevel, "", ""));
        if (!paid)
        {
            session.Shop.CloseOrder(orderId);
            session.Notify("The payment could not be started", Theme.Bad);
        }
    }

    private void OnProducts(LocalProductInfos infos)
    {
        session.Shop.ApplyProducts(infos.localProductInfos.Select(p => new ShopProduct(p.productId, p.title, p.desc, p.price, p.formatPrice, p.currencyCode)));
    }

    private void OnPaid(PayInfo info)
    {
        var coins = session.Shop.CompleteOrder(info.gameOrderId);
        if (coins > 0)
        {
            session.Notify($"+{coins} coins, thank you!", Theme.Coin);
            return;
        }

        session.Engine.Log.WarningFormat("[StarCatch] payment answer for order '{0}', which is not the open order; no coins credited", info.gameOrderId);
    }

    private void OnPayEnded(PayInfo info, string text)
    {
        // A failure that names no order (a success that came without its data) ends the one order in flight.
        var orderId = info.gameOrderId.Length > 0 ? info.gameOrderId : session.Shop.OpenOrder?.GameOrderId ?? "";
        if (session.Shop.CloseOrder(orderId))
        {
            session.Notify(text, Theme.TextDim);
        }
    }

    private void OnPayPending(PayInfo info)
    {
        // The order stays open: its coins come with the answer that confirms it.
        if (session.Shop.OpenOrder?.GameOrderId == info.gameOrderId)
        {
            session.Notify("Payment pending; the coins come once it is confirmed", Theme.Accent);
        }
    }
}
