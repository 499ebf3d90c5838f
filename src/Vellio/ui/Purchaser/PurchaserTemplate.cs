/*
 * Builds the payment card of the test store and hands its buttons and texts to the PurchaserView.
 * Product and price start empty, because PurchaserController.Refresh writes them once it has a
 * payment request.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/Purchaser": the test store's payment card, above every other dialog.</summary>
public static class PurchaserTemplate
{
    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<PurchaserView>(w, "Purchaser", ScreenSapceType.Overlay, out var view);
        var card = DialogKit.Card(root, new Vector2(560, 400));
        DialogKit.Title(card, "Test Store", "bag");
        view.mClose = DialogKit.CloseX(card);

        var banner = UIFactory.Box(card, "TestBanner", UITheme.WithAlpha(UITheme.Warning, 46), 14);
        // The banner is only a notice and takes no pointer input.
        banner.RaycastTarget = false;
        banner.Rect().StretchX(0, 70, 28, 28, 88);
        var note = UIFactory.Paragraph(banner.Owner, "TestNote", "Test payment: no real money is charged and no card is asked for.", UITheme.SmallSize + 1, UITheme.TextPrimary);
        note.Align = TextAlign.Center;
        note.Rect().Stretch(16, 8, 16, 8);

        // The catalogue's name of the product: filled in by the controller.
        view.mProductText = UIFactory.Label(card, "Product_Localized", "", UITheme.TitleSize - 2, true, UITheme.TextPrimary, TextAlign.Center);
        // Positions are fixed by hand: the banner ends at 88 + 70 = 158, the product runs from 176
        // to 216 and the price from 222 to 266.
        view.mProductText.Rect().StretchX(0, 40, 28, 28, 176);
        view.mPriceText = UIFactory.Label(card, "Price_Localized", "", UITheme.TitleSize, true, UITheme.Accent, TextAlign.Center);
        view.mPriceText.Rect().StretchX(0, 44, 28, 28, 222);

        var row = DialogKit.ButtonRow(card);
        // Cancel and the close cross both lead to the controller's OnCancel; only Pay confirms.
        view.mCancel = UIFactory.Button(row, "Cancel", "Cancel", ButtonStyle.Ghost).Flexible();
        view.mPay = UIFactory.Button(row, "Pay", "Confirm Payment", ButtonStyle.Primary).Flexible();
        return root;
    }
}
