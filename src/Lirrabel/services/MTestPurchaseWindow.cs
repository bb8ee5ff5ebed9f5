using System.Globalization;
using Engine.Core;
using Engine.Purchasing;
using Kelto;

namespace Lirrabel;

/// <summary>
/// The test store's question to the player, in the game's two-button window: it says plainly that
/// this is a test purchase and that no money is charged. Yes buys, no cancels; a window closed any
/// other way cancels, and a second press of either button changes nothing.
/// </summary>
public static class MTestPurchaseWindow
{
    /// <summary>Title of the window.</summary>
    public const int TEXT_TITLE = 10090;

    /// <summary>The question; "%d" becomes the coins, "%s" the price.</summary>
    public const int TEXT_MESSAGE = 10091;

    /// <summary>The yes button.</summary>
    public const int TEXT_BUY = 10092;

    /// <summary>The no button.</summary>
    public const int TEXT_CANCEL = 10014;

    /// <summary>Asks the player about <paramref name="question"/>; the answer goes to the test store.</summary>
    public static void Ask(TestPurchaseQuestion question)
    {
        if (question == null) return;
        var ui = V.UIModule();
        var window = ui?.GetPanel<MNormalWindowTwoPanel>();
        if (window == null)
        {
            Log.Warning("MTestPurchaseWindow: 没有双按钮窗口,测试购买取消");
            question.Answer(false);
            return;
        }
        Action yes = () => Answer(ui, window, question, true);
        Action no = () => Answer(ui, window, question, false);
        bool asked = ui.OpenPanel(window, false, opened => CancelWhenClosed(opened, question),
            VTools.GetLanguageText(TEXT_TITLE), Message(question.product),
            VTools.GetLanguageText(TEXT_BUY), VTools.GetLanguageText(TEXT_CANCEL), yes, no);
        if (!asked)
        {
            // The window is showing another question: this one cannot be put to the player.
            Log.Warning("MTestPurchaseWindow: 双按钮窗口正被占用,测试购买取消");
            question.Answer(false);
        }
    }

    /// <summary>The question's text: the coins of the pack and the store's price (the table's price when the store gave none).</summary>
    public static string Message(Product product)
    {
        int key = 0;
        if (product != null) NumberText.TryInt(product.definition.id, out key);
        var row = V.SheetData<ProductSheetData>(string.Empty).GetRowData(key, true);
        string price = product?.metadata?.localizedPriceString;
        if (string.IsNullOrEmpty(price)) price = row != null ? MIAP.TablePrice(row) : string.Empty;
        string coins = (row != null ? row.coinNum : 0).ToString(CultureInfo.InvariantCulture);
        return VTools.GetLanguageText(TEXT_MESSAGE).Replace("%d", coins).Replace("%s", price);
    }

    private static void Answer(VUIModule ui, MNormalWindowTwoPanel window, TestPurchaseQuestion question, bool buy)
    {
        // Only the first press counts; the window goes with it.
        if (!question.Answer(buy)) return;
        ui.ClosePanel(window, false, null, false);
    }

    private static void CancelWhenClosed(VPanel window, TestPurchaseQuestion question)
    {
        if (window == null || question.answered) return;
        Action<VPanel, EPanelState> watch = null;
        watch = (panel, state) =>
        {
            if (state != EPanelState.Closing && state != EPanelState.Closed) return;
            panel.onPanelStateChange -= watch;
            question.Answer(false);
        };
        window.onPanelStateChange += watch;
    }
}
