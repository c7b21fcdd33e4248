/*
 * Sorts the JSON answers from the SDK host by status and invokes the matching delegate that the
 * game stored on the facade. A handler parses the text, reads status and message, fills a typed
 * record from "data" where the outcome has one, and finds the callback through
 * ZelkCombineBridge.Instance; the four yes-or-no answers share TruthValue for this. No state is
 * kept between answers, so each is judged on its own. Because Instance is for the main thread
 * only, the handlers are too.
 */
using Ember.Scene;
using ZelkBase;
using ZelkProtocol;

namespace ZelkCombine;

/// <summary>Receives the account and payment SDK's answers and hands them to the game's callbacks.</summary>
/// <remarks>
/// Each method reads the answer in the order the host's protocol fixes; where payload is read before the callback
/// property, an answer without a usable "data" object ends the method with the JSON value's error even when the game
/// set no callback. A login or payment success without it goes to the failed callback instead, so no order or login
/// waits for ever.
/// </remarks>
internal sealed class ZelkCombineBridgeCallback : Script
{
    /// <summary>
    /// Serves twice: as the warning in the log and as the message the game's failedCallback
    /// receives in place of the host's own text.
    /// </summary>
    private const string NoLoginData = "The login answer reports success but carries no usable \"data\" object; taken as a failed login.";
    private const string NoPayData = "The payment answer reports success but carries no usable \"data\" object; taken as a failed payment.";

    /// <summary>
    /// The method and the facade property share a name: nameof supplies the label for the log,
    /// while the lambda reads the property from the facade it is given.
    /// </summary>
    private void ZelkCombineInitCallback(string infoJson) =>
        TruthValue(infoJson, nameof(ZelkCombineInitCallback), static facade => facade.ZelkCombineInitCallback);

    private void ZelkCombineLogoutCallback(string infoJson) =>
        TruthValue(infoJson, nameof(ZelkCombineLogoutCallback), static facade => facade.ZelkCombineLogoutCallback);

    private void ZelkCombineExitGameCallback(string infoJson) =>
        TruthValue(infoJson, nameof(ZelkCombineExitGameCallback), static facade => facade.ZelkCombineExitGameCallback);

    private void ZelkCombineBindCallback(string infoJson) =>
        TruthValue(infoJson, nameof(ZelkCombineBindCallback), static facade => facade.ZelkCombineBindCallback);

    private void ZelkCombineLoginCallback(string infoJson)
    {
        // A null result means there is nothing to judge, so the handler stops and no callback of
        // the game runs.
        var answer = BridgeAnswer.Parse(infoJson, nameof(ZelkCombineLoginCallback), Engine.Log);
        if (answer is null)
        {
            return;
        }

        var status = BridgeAnswer.Status(answer, nameof(ZelkCombineLoginCallback), Engine.Log);
        var message = BridgeAnswer.Text(answer, "message");
        var data = BridgeAnswer.Member(answer, "data");
        // Only a success needs "data" here. A cancelled login without it passes this test and
        // still reaches cancelCallback below.
        if (status == CombineAnswers.Success && !BridgeAnswer.IsObject(data))
        {
            // A success that names no account cannot be used; the game hears of it as a failed login.
            Engine.Log.Warning($"{nameof(ZelkCombineLoginCallback)}: {NoLoginData}");
            // The status stays the success code as received, so the game must go by which callback
            // ran, not by the status, to see that the login failed.
            ZelkCombineBridge.Instance.ZelkCombineLoginCallback?.failedCallback?.Invoke(new CommonInfo { status = status, message = NoLoginData });
            return;
        }

        if (status == CombineAnswers.Success)
        {
            // Status and message come from the top level of the answer, the other fields from
            // "data", which the test above has shown to be an object.
            var info = new LoginSuccessInfo
            {
                uuid = BridgeAnswer.Text(data, "uuid"),
                status = status,
                message = message,
                openId = BridgeAnswer.Text(data, "open_id"),
                token = BridgeAnswer.Text(data, "token"),
                userId = BridgeAnswer.Text(data, "user_id"),
                unionId = BridgeAnswer.Text(data, "union_id"),
                channelId = BridgeAnswer.Text(data, "channel_id"),
                identityBirthday = BridgeAnswer.Text(data, "identity_birthday"),
                identityAge = BridgeAnswer.Text(data, "identity_age"),
                paymentCode = BridgeAnswer.Text(data, "payment_code"),
                passportCode = BridgeAnswer.Text(data, "passport_code"),
            };
            ZelkCombineBridge.Instance.ZelkCombineLoginCallback?.successCallback?.Invoke(info);
            return;
        }

        // Reached for each status other than success; these outcomes use nothing from "data", so
        // its absence does not matter.
        var holder = ZelkCombineBridge.Instance.ZelkCombineLoginCallback;
        if (holder is null)
        {
            return;
        }

        var common = new CommonInfo { status = status, message = message };
        // Just the one cancel code counts as a cancellation. Any other status, including one this
        // code does not know, is reported as a failure.
        if (status == CombineAnswers.LoginCancelled)
        {
            holder.cancelCallback?.Invoke(common);
        }
        else
        {
            holder.failedCallback?.Invoke(common);
        }
    }

    private void ZelkCombinePayCallback(string infoJson)
    {
        var answer = BridgeAnswer.Parse(infoJson, nameof(ZelkCombinePayCallback), Engine.Log);
        if (answer is null)
        {
            return;
        }

        var status = BridgeAnswer.Status(answer, nameof(ZelkCombinePayCallback), Engine.Log);
        var message = BridgeAnswer.Text(answer, "message");
        var data = BridgeAnswer.Member(answer, "data");
        // This test has to precede the reading of the order ids below, which would otherwise end
        // the method with an error before the game heard of the payment.
        if (status == CombineAnswers.Success && !BridgeAnswer.IsObject(data))
        {
            // Without "data" the success names no order to deliver; the game hears of it as a failed payment.
            Engine.Log.Warning($"{nameof(ZelkCombinePayCallback)}: {NoPayData}");
            // Both order ids keep their empty defaults, so the game cannot match this failure to
            // an order by id.
            ZelkCombineBridge.Instance.ZelkCombinePayCallback?.failedCallback?.Invoke(new PayInfo { status = status, message = NoPayData });
            return;
        }

        // Covers an answer with neither a readable status nor a "data" object. It is reported as
        // failed with empty order ids, since reading them below would raise an error and leave the
        // payment unanswered.
        if (BridgeAnswer.StatusUnread(answer) && !BridgeAnswer.IsObject(data))
        {
            ZelkCombineBridge.Instance.ZelkCombinePayCallback?.failedCallback?.Invoke(new PayInfo { status = status, message = message });
            return;
        }

        // Cancelled, failed and unknown payments read their order ids from "data" as well, so with
        // a readable status they too need a usable object here.
        var info = new PayInfo
        {
            status = status,
            message = message,
            orderId = BridgeAnswer.Text(data, "order_id"),
            gameOrderId = BridgeAnswer.Text(data, "game_order_id"),
        };

        var holder = ZelkCombineBridge.Instance.ZelkCombinePayCallback;
        if (holder is null)
        {
            return;
        }

        // An undecided payment has its own callback, so the game can tell it from a failed one. A
        // status that matches none of the three named codes falls to failedCallback.
        var chosen = status switch
        {
            CombineAnswers.Success => holder.successCallback,
            CombineAnswers.PayCancelled => holder.cancelCallback,
            CombineAnswers.PayUnknown => holder.unknownCallback,
            _ => holder.failedCallback,
        };
        // A callback left null in the holder is skipped silently; the answer is not passed to
        // another one instead.
        chosen?.Invoke(info);
    }

    private void ZelkCombineRealNameCallback(string infoJson)
    {
        var answer = BridgeAnswer.Parse(infoJson, nameof(ZelkCombineRealNameCallback), Engine.Log);
        if (answer is null)
        {
            return;
        }

        var status = BridgeAnswer.Status(answer, nameof(ZelkCombineRealNameCallback), Engine.Log);
        var message = BridgeAnswer.Text(answer, "message");
        var data = BridgeAnswer.Member(answer, "data");
        // Looked up before any field of "data" is read, so without a holder an unusable "data"
        // raises no error, unlike in the payment handler.
        var holder = ZelkCombineBridge.Instance.ZelkCombineRealNameCallback;
        if (holder is null)
        {
            return;
        }

        switch (status)
        {
            case CombineAnswers.Success:
                var verified = new RealNameSuccessInfo
                {
                    status = status,
                    message = message,
                    identityBirthday = BridgeAnswer.Text(data, "identity_birthday"),
                    identityAge = BridgeAnswer.Text(data, "identity_age"),
                };
                holder.successCallback?.Invoke(verified);
                break;
            case CombineAnswers.RealNameUnverified:
                // Both times are passed on as text; nothing here parses them or checks that the
                // remaining time fits within the total.
                var unverified = new UnRealNameInfo
                {
                    status = status,
                    message = message,
                    totalTime = BridgeAnswer.Text(data, "total_time"),
                    remainTime = BridgeAnswer.Text(data, "remain_time"),
                };
                holder.unRealNameCallback?.Invoke(unverified);
                break;
            case CombineAnswers.RealNameCancelled:
                holder.cancelRealNameCallback?.Invoke(new CommonInfo { status = status, message = message });
                break;
            // Takes in each status not named above and reads nothing from "data", so a failure
            // without payload still reaches the game.
            default:
                holder.failedCallback?.Invoke(new CommonInfo { status = status, message = message });
                break;
        }
    }

    private void ZelkCombineQueryLocalProductsCallback(string infoJson)
    {
        var answer = BridgeAnswer.Parse(infoJson, nameof(ZelkCombineQueryLocalProductsCallback), Engine.Log);
        if (answer is null)
        {
            return;
        }

        var status = BridgeAnswer.Status(answer, nameof(ZelkCombineQueryLocalProductsCallback), Engine.Log);
        var message = BridgeAnswer.Text(answer, "message");
        var holder = ZelkCombineBridge.Instance.ZelkCombineQueryLocalProductsCallback;
        if (holder is null)
        {
            return;
        }

        // Failures leave before "data" is touched, so only a successful query has to carry a
        // product list.
        if (status != CombineAnswers.Success)
        {
            holder.failedCallback?.Invoke(new CommonInfo { status = status, message = message });
            return;
        }

        var products = new LocalProductInfos { status = status, message = message };
        // When the member or its list is null, the product list stays empty and successCallback
        // still runs, so the game must expect a success with zero products.
        var list = BridgeAnswer.Member(answer, "data")["local_product_infos"]?.GetList();
        if (list is not null)
        {
            foreach (var element in list)
            {
                var product = BridgeAnswer.OrMissing(element);
                // No element is filtered out, so the entries keep the host's order: the third
                // element of the list becomes the third product.
                products.localProductInfos.Add(new LocalProductInfos.LocalProductInfo
                {
                    productId = BridgeAnswer.Text(product, "product_id"),
                    title = BridgeAnswer.Text(product, "title"),
                    desc = BridgeAnswer.Text(product, "desc"),
                    price = BridgeAnswer.Text(product, "price"),
                    formatPrice = BridgeAnswer.Text(product, "format_price"),
                    currencyCode = BridgeAnswer.Text(product, "currency_code"),
                });
            }
        }

        holder.successCallback?.Invoke(products);
    }

    /// <summary>
    /// Shared path of the init, logout, exit and bind answers. The method argument only labels log
    /// entries; property selects the delegate to invoke.
    /// </summary>
    private void TruthValue(string infoJson, string method, Func<IZelkCombine, Action<bool>?> property)
    {
        var answer = BridgeAnswer.Parse(infoJson, method, Engine.Log);
        if (answer is null)
        {
            return;
        }

        var status = BridgeAnswer.Status(answer, method, Engine.Log);
        // The delegate is fetched after the answer is read, so the one set at that moment is used.
        // The success status invokes it with true and any other with false. If the engine was
        // restarted meanwhile, Instance returns a new facade without callbacks and the answer is
        // dropped.
        property(ZelkCombineBridge.Instance)?.Invoke(status == CombineAnswers.Success);
    }
}
