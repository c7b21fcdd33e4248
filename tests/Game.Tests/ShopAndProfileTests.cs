/*
 * Checks the wallet, score book, shop and player profile directly, without an engine or an SDK
 * host. A MemoryStore takes the place of the stored preferences, and building a second object over
 * the same store shows what would be read back after a restart. The shop tests follow its order of
 * calls: products are applied before an order begins, and an order or ad must be open before it
 * can pay.
 */
using Game.Core;

namespace Game.Tests;

public sealed class ShopAndProfileTests
{
    /// <summary>
    /// Title and formatted price are derived from the id and price, so a test states only the
    /// values it compares.
    /// </summary>
    private static ShopProduct Product(string id, string price = "0.99") => new(id, $"T {id}", "", price, $"${price}", "USD");

    /// <summary>
    /// Each stored text goes through both the wallet and the score book. Negative numbers and words
    /// read as 0, and so does 99999999999, which is above int.MaxValue (2147483647) and is not cut
    /// down to fit.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("120", 120)]
    [InlineData("-5", 0)]
    [InlineData("lots", 0)]
    [InlineData("99999999999", 0)]
    public void Stored_numbers_that_are_missing_or_damaged_read_as_zero(string? stored, int coins)
    {
        var store = new MemoryStore();
        // For null the keys are left out of the store, which tests a first start rather than a
        // damaged value.
        if (stored is not null)
        {
            store.SetText(Wallet.CoinsKey, stored);
            store.SetText(ScoreBook.BestScoreKey, stored);
        }

        Assert.Equal(coins, new Wallet(store).Coins);
        Assert.Equal(coins, new ScoreBook(store).Best);
    }

    [Fact]
    public void Coins_are_stored_on_every_change_and_never_go_below_zero_or_wrap()
    {
        var store = new MemoryStore();
        var wallet = new Wallet(store);
        wallet.Credit(30);
        // Spending 31 of 30 is refused and takes nothing, as the next lines show: 30 minus 10
        // leaves 20.
        Assert.False(wallet.TrySpend(31));
        Assert.True(wallet.TrySpend(10));
        Assert.Equal("20", store.Values[Wallet.CoinsKey]);
        // 20 plus int.MaxValue would overflow, so the balance stops at int.MaxValue.
        wallet.Credit(int.MaxValue);
        Assert.Equal(int.MaxValue, new Wallet(store).Coins);
        Assert.Throws<ArgumentOutOfRangeException>(() => wallet.Credit(-1));
    }

    [Fact]
    public void Only_a_better_score_is_stored_as_best()
    {
        var store = new MemoryStore();
        var book = new ScoreBook(store);
        // Record returns whether the score is a new best; 120 after 300 changes Last but neither
        // Best nor the stored text.
        Assert.True(book.Record(300));
        Assert.False(book.Record(120));
        Assert.Equal((300, 120), (book.Best, book.Last));
        Assert.Equal("300", store.Values[ScoreBook.BestScoreKey]);
    }

    [Fact]
    public void The_store_answer_becomes_offers_in_catalog_order_with_unknown_products_left_out()
    {
        var shop = new Shop(new Wallet(new MemoryStore()));
        Assert.Equal(["starcatch.coins.small", "starcatch.coins.large"], shop.ProductIds);
        shop.MarkAsked();
        Assert.Equal(ShopState.Waiting, shop.State);

        // Covers three cases at once: an unknown id is dropped, the order of the answer is
        // ignored, and of two entries for the small pack the first price, 0.99, wins over 9.
        shop.ApplyProducts([Product("other"), Product("starcatch.coins.large", "4.99"), Product("starcatch.coins.small"), Product("starcatch.coins.small", "9")]);

        Assert.Equal(ShopState.Ready, shop.State);
        Assert.Equal([("starcatch.coins.small", "0.99", 100), ("starcatch.coins.large", "4.99", 550)], shop.Offers.Select(o => (o.Product.ProductId, o.Product.Price, o.Pack.Coins)));
    }

    [Fact]
    public void A_purchase_credits_its_coins_once_and_only_for_the_open_order()
    {
        var shop = new Shop(new Wallet(new MemoryStore()));
        shop.ApplyProducts([Product("starcatch.coins.small")]);

        // Refused because the store answer held only the small pack; an id from the catalog is not
        // enough without an offer.
        Assert.Null(shop.BeginOrder("starcatch.coins.large", "o-1"));
        Assert.NotNull(shop.BeginOrder("starcatch.coins.small", "o-1"));
        // Refused because o-1 is still open; there is one open order at a time.
        Assert.Null(shop.BeginOrder("starcatch.coins.small", "o-2"));

        // A wrong id pays 0 and leaves the open order untouched, so o-1 can still be completed on
        // the next line.
        Assert.Equal(0, shop.CompleteOrder("o-2"));
        Assert.Equal(100, shop.CompleteOrder("o-1"));
        Assert.Equal(0, shop.CompleteOrder("o-1"));
        Assert.Equal(100, shop.Wallet.Coins);

        shop.BeginOrder("starcatch.coins.small", "o-3");
        Assert.True(shop.CloseOrder("o-3"));
        // Once an order is closed, a late success for it no longer pays.
        Assert.Equal(0, shop.CompleteOrder("o-3"));
        Assert.Equal(100, shop.Wallet.Coins);
    }

    [Fact]
    public void Coins_buy_extra_lives_for_one_round_and_an_ad_rewards_once_per_showing()
    {
        var shop = new Shop(new Wallet(new MemoryStore()));
        Assert.False(shop.BuyExtraLife());
        Assert.Equal(0, shop.RewardAd());

        shop.BeginAd();
        Assert.Equal(Shop.AdReward, shop.RewardAd());
        Assert.Equal(0, shop.RewardAd());
        shop.BeginAd();
        // Ending the showing before the reward arrives forfeits it.
        shop.EndAd();
        Assert.Equal(0, shop.RewardAd());
        shop.Wallet.Credit(30);

        Assert.True(shop.BuyExtraLife());
        Assert.False(shop.BuyExtraLife());
        // Tuple items are evaluated from left to right: the first call hands over the one life and
        // resets the count, so the second gets 0.
        Assert.Equal((1, 0), (shop.TakeExtraLives(), shop.TakeExtraLives()));
        Assert.Equal(Shop.AdReward + 30 - Shop.ExtraLifePrice, shop.Wallet.Coins);
    }

    [Fact]
    public void A_login_is_stored_for_error_reports_and_survives_a_logout()
    {
        var store = new MemoryStore();
        var profile = new PlayerProfile(store);
        Assert.Equal(("Guest", ""), (profile.DisplayName, profile.LastUserId));

        profile.LogIn("u-77", "open-77");
        // The keys are written out here instead of using the constants, so renaming a stored key
        // fails this test.
        Assert.Equal(("u-77", "open-77"), (store.Values["LastUid"], store.Values["LoginAccountKey"]));
        Assert.True(profile.IsLoggedIn);

        profile.LogOut();
        Assert.False(profile.IsLoggedIn);
        Assert.Equal("u-77", new PlayerProfile(store).LastUserId);
        Assert.Throws<ArgumentException>(() => profile.LogIn("", "key"));
    }
}
