/*
 * Shows a purchase request's coins and price, then closes and gives that request the player's
 * choice, once.
 */
using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>The test store's confirmation: what the pack pays, what it costs, "Buy" or "Cancel".</summary>
public sealed class StoreConfirmDialog : ServiceDialog
{
    PurchaseConfirmRequest? request;

    /// <summary>Coins each pack pays, by product id.</summary>
    public static int CoinsOf(string productId) => productId switch
    {
        "gold1000" => 3000,
        "gold3000" => 9000,
        "gold10000" => 30000,
        _ => 0,
    };

    protected override void OnOpen(object request)
    {
        // Any other type becomes null: the texts stay unchanged, and a button then only clicks and
        // closes.
        this.request = request as PurchaseConfirmRequest;
        if (this.request == null) return;
        var product = this.request.Product;
        // "gold3000" shows "+9,000"; an unlisted id shows "+0".
        SetText("StoreCoinsText", "+" + CoinsOf(product.Definition.Id).ToString("N0", CultureInfo.InvariantCulture));
        SetText("StorePriceText", product.LocalizedPriceString);
    }

    public void Buy() => Answer(true);

    public void Cancel() => Answer(false);

    void Answer(bool confirmed)
    {
        SoundHelpers.ButtonPushSound();
        var pending = request;
        request = null;
        // Closing comes first, so game time is already restored when the request handles the
        // answer.
        Dismiss();
        pending?.Answer(confirmed);
    }
}
