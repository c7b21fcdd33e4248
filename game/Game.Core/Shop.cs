namespace Game.Core;

/// <summary>A coin pack the game sells through the store, by its store product id.</summary>
/// <param name="ProductId">The store's product id.</param>
/// <param name="Coins">Coins the pack gives.</param>
public sealed record CoinPack(string ProductId, int Coins);

/// <summary>A product as the store describes it: local title and price.</summary>
/// <param name="ProductId">The store's product id.</param>
/// <param name="Title">Local title.</param>
/// <param name="Description">Local description.</param>
/// <param name="Price">The price as a plain amount, as the store sends it.</param>
/// <param name="PriceText">The price formatted for the player.</param>
/// <param name="CurrencyCode">The currency of the price.</param>
public sealed record ShopProduct(string ProductId, string Title, string Description, string Price, string PriceText, string CurrencyCode);

/// <summary>A coin pack the store has priced: what the shop lists.</summary>
/// <param name="Pack">The pack.</param>
/// <param name="Product">The store's description of it.</param>
public sealed record ShopOffer(CoinPack Pack, ShopProduct Product);

/// <summary>A purchase started and not yet answered.</summary>
/// <param name="GameOrderId">The game's id of the order, sent with the payment.</param>
/// <param name="Offer">What is bought.</param>
public sealed record ShopOrder(string GameOrderId, ShopOffer Offer);

/// <summary>Where the shop stands with the store's product list.</summary>
public enum ShopState
{
    /// <summary>The store has not been asked yet.</summary>
    Unasked = 0,

    /// <summary>Asked; no answer yet.</summary>
    Waiting = 1,

    /// <summary>The store's products are in.</summary>
    Ready = 2,

    /// <summary>The store said no.</summary>
    Failed = 3,
}

/// <summary>The shop: coin packs priced by the store, an extra life for coins, coins for watching an ad.</summary>
/// <remarks>
/// A purchase credits its coins once, when the answer names the order that is open; an answer for an order that is
/// not open (a repeat, or one nobody asked for) credits nothing.
/// </remarks>
public sealed class Shop
{
    /// <summary>Coins an extra life costs.</summary>
    public const int ExtraLifePrice = 40;

    /// <summary>Coins a watched rewarded ad gives.</summary>
    public const int AdReward = 25;

    /// <summary>The packs the game sells, in shelf order.</summary>
    public static readonly IReadOnlyList<CoinPack> DefaultCatalog =
    [
        new("starcatch.coins.small", 100),
        new("starcatch.coins.large", 550),
    ];

    private readonly List<ShopOffer> _offers = [];
    private bool _adShowing;

    /// <summary>A shop selling <paramref name="catalog"/> (the default one when null) into <paramref name="wallet"/>.</summary>
    public Shop(Wallet wallet, IReadOnlyList<CoinPack>? catalog = null)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        Wallet = wallet;
        Catalog = catalog ?? DefaultCatalog;
    }

    /// <summary>The coins.</summary>
    public Wallet Wallet { get; }

    /// <summary>The packs for sale.</summary>
    public IReadOnlyList<CoinPack> Catalog { get; }

    /// <summary>The product ids to ask the store about.</summary>
    public string[] ProductIds => [.. Catalog.Select(p => p.ProductId)];

    /// <summary>Where the product list stands.</summary>
    public ShopState State { get; private set; }

    /// <summary>The store's message when it failed.</summary>
    public string? FailureMessage { get; private set; }

    /// <summary>The packs the store priced, in catalog order.</summary>
    public IReadOnlyList<ShopOffer> Offers => _offers;

    /// <summary>The purchase waiting for its answer, if any.</summary>
    public ShopOrder? OpenOrder { get; private set; }

    /// <summary>Extra lives bought for the next round.</summary>
    public int ExtraLives { get; private set; }

    /// <summary>Whether a rewarded ad is being shown and its reward not yet given.</summary>
    public bool AdShowing => _adShowing;

    /// <summary>Notes that the store was asked for its products.</summary>
    public void MarkAsked()
    {
        State = ShopState.Waiting;
        FailureMessage = null;
    }

    /// <summary>Takes the store's answer: products of the catalog become offers, others are ignored.</summary>
    public void ApplyProducts(IEnumerable<ShopProduct> products)
    {
        ArgumentNullException.ThrowIfNull(products);
        var byId = new Dictionary<string, ShopProduct>(StringComparer.Ordinal);
        foreach (var product in products)
        {
            byId.TryAdd(product.ProductId, product);
        }

        _offers.Clear();
        foreach (var pack in Catalog)
        {
            if (byId.TryGetValue(pack.ProductId, out var product))
            {
                _offers.Add(new ShopOffer(pack, product));
            }
        }

        State = ShopState.Ready;
        FailureMessage = null;
    }

    /// <summary>Takes the store's refusal.</summary>
    public void MarkFailed(string message)
    {
        State = ShopState.Failed;
        FailureMessage = message;
    }

    /// <summary>Opens a purchase of the offer for <paramref name="productId"/> under <paramref name="gameOrderId"/>.</summary>
    /// <returns>The order, or null when another purchase is open or the product is not on offer.</returns>
    public ShopOrder? BeginOrder(string productId, string gameOrderId)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameOrderId);
        if (OpenOrder is not null)
        {
            return null;
        }

        var offer = _offers.FirstOrDefault(o => o.Pack.ProductId == productId);
        if (offer is null)
        {
            return null;
        }

        OpenOrder = new ShopOrder(gameOrderId, offer);
        return OpenOrder;
    }

    /// <summary>A paid answer for <paramref name="gameOrderId"/>: credits the open order's coins; returns the coins credited.</summary>
    public int CompleteOrder(string gameOrderId)
    {
        if (OpenOrder is null || OpenOrder.GameOrderId != gameOrderId)
        {
            return 0;
        }

        var coins = OpenOrder.Offer.Pack.Coins;
        OpenOrder = null;
        Wallet.Credit(coins);
        return coins;
    }

    /// <summary>A cancelled or failed answer for <paramref name="gameOrderId"/>: closes the open order without credit.</summary>
    public bool CloseOrder(string gameOrderId)
    {
        if (OpenOrder is null || OpenOrder.GameOrderId != gameOrderId)
        {
            return false;
        }

        OpenOrder = null;
        return true;
    }

    /// <summary>Buys an extra life for the next round with coins; returns whether the coins sufficed.</summary>
    public bool BuyExtraLife()
    {
        if (!Wallet.TrySpend(ExtraLifePrice))
        {
            return false;
        }

        ExtraLives++;
        return true;
    }

    /// <summary>Hands the bought extra lives to a starting round.</summary>
    public int TakeExtraLives()
    {
        var lives = ExtraLives;
        ExtraLives = 0;
        return lives;
    }

    /// <summary>Notes that a rewarded ad is being shown.</summary>
    public void BeginAd() => _adShowing = true;

    /// <summary>The ad's reward answer: credits <see cref="AdReward"/> once per shown ad; returns the coins credited.</summary>
    public int RewardAd()
    {
        if (!_adShowing)
        {
            return 0;
        }

        _adShowing = false;
        Wallet.Credit(AdReward);
        return AdReward;
    }

    /// <summary>The ad ended without a reward (closed early or failed to show).</summary>
    public void EndAd() => _adShowing = false;
}
