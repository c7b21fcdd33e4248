/*
 * Turns the host's JSON answers about login, payment, real-name checks, store products and simple
 * yes/no outcomes into typed values for the game. Opening a session in ZelkCombineBridge attaches
 * this script to the receiver object that the host addresses by name. Every answer first passes
 * ReceivedAnswer.TryRead, and one that is no JSON object ends there with a warning and reaches no
 * callback. After that the status selects the callback, which is looked up on
 * ZelkCombineBridge.Instance when the answer arrives, not when the request was made. The script
 * keeps no state of its own, so a callback replaced in the meantime receives the pending answer.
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
    /// Used twice for one answer: as the logged warning and as the message given to the failed
    /// callback, where it replaces the host's own message.
    /// </summary>
    private const string NoLoginData = "The login answer reports success but carries no usable \"data\" object; taken as a failed login.";
    private const string NoPayData = "The payment answer reports success but carries no usable \"data\" object; taken as a failed payment.";

    private void ZelkCombineInitCallback(string infoJson) =>
        TruthValue(infoJson, nameof(ZelkCombineInitCallback), static facade => facade.ZelkCombineInitCallback);

    private void ZelkCombineLogoutCallback(string infoJson) =>
        TruthValue(infoJson, nameof(ZelkCombineLogoutCallback), static facade => facade.ZelkCombineLogoutCallback);

    private void ZelkCombineExitGameCallback(string infoJson) =>
        TruthValue(infoJson, nameof(ZelkCombineExitGameCallback), static facade => facade.ZelkCombineExitGameCallback);

    private void ZelkCombineBindCallback(string infoJson) =>
        TruthValue(infoJson, nameof(ZelkCombineBindCallback), static facade => facade.ZelkCombineBindCallback);

    /// <summary>
    /// Serves logins and account switches alike, since both answer through the same callback
    /// holder.
    /// </summary>
    private void ZelkCombineLoginCallback(string infoJson)
    {
        if (!ReceivedAnswer.TryRead(infoJson, nameof(ZelkCombineLoginCallback), Engine.Log, out var answer))
        {
            return;
        }

        var status = answer.Status;
        // Must stay ahead of the payload reads below, because DataText raises an error when "data"
        // is no object and the game would then hear nothing.
        if (status == CombineAnswers.Success && !answer.HasData)
        {
            // A success that names no account cannot be used; the game hears of it as a failed login.
            Engine.Log.Warning($"{nameof(ZelkCombineLoginCallback)}: {NoLoginData}");
            // The record keeps the success status, so a failed callback that judges by status
            // instead of by having been called would misread it.
            ZelkCombineBridge.Instance.ZelkCombineLoginCallback?.failedCallback?.Invoke(new CommonInfo { status = status, message = NoLoginData });
            return;
        }

        if (status == CombineAnswers.Success)
        {
            var info = new LoginSuccessInfo
            {
                uuid = answer.DataText("uuid"),
                status = status,
                message = answer.Message,
                openId = answer.DataText("open_id"),
                token = answer.DataText("token"),
                userId = answer.DataText("user_id"),
                unionId = answer.DataText("union_id"),
                channelId = answer.DataText("channel_id"),
                identityBirthday = answer.DataText("identity_birthday"),
                identityAge = answer.DataText("identity_age"),
                paymentCode = answer.DataText("payment_code"),
                passportCode = answer.DataText("passport_code"),
            };
            ZelkCombineBridge.Instance.ZelkCombineLoginCallback?.successCallback?.Invoke(info);
            return;
        }

        // From here only status and message are used, so a cancelled or failed login needs no
        // "data" object.
        if (ZelkCombineBridge.Instance.ZelkCombineLoginCallback is not { } holder)
        {
            return;
        }

        // A cancellation with no cancel callback set is dropped; it does not fall back to the
        // failed callback.
        var chosen = status == CombineAnswers.LoginCancelled ? holder.cancelCallback : holder.failedCallback;
        chosen?.Invoke(answer.Common());
    }

    private void ZelkCombinePayCallback(string infoJson)
    {
        if (!ReceivedAnswer.TryRead(infoJson, nameof(ZelkCombinePayCallback), Engine.Log, out var answer))
        {
            return;
        }

        var status = answer.Status;
        if (status == CombineAnswers.Success && !answer.HasData)
        {
            // Without "data" the success names no order to deliver; the game hears of it as a failed payment.
            Engine.Log.Warning($"{nameof(ZelkCombinePayCallback)}: {NoPayData}");
            // Both order ids stay empty in this record and its status is still the success code.
            ZelkCombineBridge.Instance.ZelkCombinePayCallback?.failedCallback?.Invoke(new PayInfo { status = status, message = NoPayData });
            return;
        }

        // Catches a status that is a word, not a number, and comes without "data". A numeric
        // status without "data" passes this check and ends in the error of the first payload read
        // below.
        if (answer.MalformedWithoutData)
        {
            ZelkCombineBridge.Instance.ZelkCombinePayCallback?.failedCallback?.Invoke(new PayInfo { status = status, message = answer.Message });
            return;
        }

        var info = new PayInfo
        {
            status = status,
            message = answer.Message,
            orderId = answer.DataText("order_id"),
            gameOrderId = answer.DataText("game_order_id"),
        };

        if (ZelkCombineBridge.Instance.ZelkCombinePayCallback is not { } holder)
        {
            return;
        }

        // Whatever the outcome, the same record with both order ids is passed on. A status not
        // listed here counts as failed.
        var chosen = status switch
        {
            CombineAnswers.Success => holder.successCallback,
            CombineAnswers.PayCancelled => holder.cancelCallback,
            CombineAnswers.PayUnknown => holder.unknownCallback,
            _ => holder.failedCallback,
        };
        chosen?.Invoke(info);
    }

    private void ZelkCombineRealNameCallback(string infoJson)
    {
        // The holder is checked before any payload is read, unlike in the payment method, so
        // without one a bad "data" raises nothing. TryRead comes first, so its warnings are logged
        // even when no holder is set.
        if (!ReceivedAnswer.TryRead(infoJson, nameof(ZelkCombineRealNameCallback), Engine.Log, out var answer)
            || ZelkCombineBridge.Instance.ZelkCombineRealNameCallback is not { } holder)
        {
            return;
        }

        switch (answer.Status)
        {
            case CombineAnswers.Success:
                // The null-conditional call skips its argument too: "data" is read only if this
                // callback is set.
                holder.successCallback?.Invoke(new RealNameSuccessInfo
                {
                    status = answer.Status,
                    message = answer.Message,
                    identityBirthday = answer.DataText("identity_birthday"),
                    identityAge = answer.DataText("identity_age"),
                });
                break;
            case CombineAnswers.RealNameUnverified:
                holder.unRealNameCallback?.Invoke(new UnRealNameInfo
                {
                    status = answer.Status,
                    message = answer.Message,
                    totalTime = answer.DataText("total_time"),
                    remainTime = answer.DataText("remain_time"),
                });
                break;
            case CombineAnswers.RealNameCancelled:
                holder.cancelRealNameCallback?.Invoke(answer.Common());
                break;
            default:
                holder.failedCallback?.Invoke(answer.Common());
                break;
        }
    }

    private void ZelkCombineQueryLocalProductsCallback(string infoJson)
    {
        if (!ReceivedAnswer.TryRead(infoJson, nameof(ZelkCombineQueryLocalProductsCallback), Engine.Log, out var answer)
            || ZelkCombineBridge.Instance.ZelkCombineQueryLocalProductsCallback is not { } holder)
        {
            return;
        }

        if (answer.Status != CombineAnswers.Success)
        {
            holder.failedCallback?.Invoke(answer.Common());
            return;
        }

        var products = new LocalProductInfos { status = answer.Status, message = answer.Message };
        // A "data" that is no object raises its error here, before any callback. A null member or
        // null list still counts as success, with no products.
        var list = answer.Data["local_product_infos"]?.GetList();
        if (list is not null)
        {
            foreach (var element in list)
            {
                // No element is filtered out: a list of three gives three entries in the same
                // order. An error in any read ends the method before the success callback, so the
                // game never gets a partial list.
                var product = BridgeAnswer.OrMissing(element);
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
    /// Shared path of the four yes/no answers. The success status gives true and any other status
    /// false, cancellations included; text that is no JSON object calls nothing, so the game gets
    /// neither value. The selector runs only after a successful read, and the method name serves
    /// the warnings.
    /// </summary>
    private void TruthValue(string infoJson, string method, Func<IZelkCombine, Action<bool>?> property)
    {
        if (ReceivedAnswer.TryRead(infoJson, method, Engine.Log, out var answer))
        {
            property(ZelkCombineBridge.Instance)?.Invoke(answer.Status == CombineAnswers.Success);
        }
    }
}
