/*
 * Fills the news dialog from TitleDataMgr whenever callbacks are bound. Fill empties the list,
 * then takes a pooled item for each entry whose body ContentOf accepts.
 */
using System.Globalization;
using System.Text.Json;
using TitleData;

namespace UI;

/// <summary>The title news, newest first; entries whose body is not a JSON object are not shown.</summary>
public sealed class NewsController : BaseController<NewsModel, NewsView>
{
    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mCloseBtn, OnClose);
        Fill();
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mCloseBtn, OnClose);
    }

    private void OnClose() => VeTools.CloseDialog(DialogType.News);

    private void Fill()
    {
        var view = mView!;
        if (view.mParent == null || view.mItem == null) return;
        VeTools.ClearChildrens(view.mParent);
        // Counts items shown, not entries held, so news made up only of unusable bodies still
        // brings up the empty label.
        int shown = 0;
        var title = TitleDataMgr.Inst();
        // Walks from the last index down: 3 entries are visited as 2, 1, 0. Without a manager the
        // count is 0 and i starts at -1, so the body does not run and title! holds inside it.
        for (int i = (title?.GetNewsCount() ?? 0) - 1; i >= 0; i--)
        {
            var entry = title!.GetNews(i);
            if (entry == null) continue;
            string? content = ContentOf(entry.Body);
            if (content == null) continue;
            var item = VeTools.InstTemplateFromPool(view.mItem);
            if (item == null) continue;
            VeTools.AttachParent(item, view.mParent, true);
            item.SetActive(true);
            var mono = item.GetComponent<NewsItemMono>();
            if (mono == null) continue;
            shown++;
            VeTools.SetText(mono.mTitle, entry.Title);
            VeTools.SetText(mono.mContent, content);
            VeTools.SetText(mono.mDate, entry.Timestamp.ToLocalTime().ToString("d MMM yyyy", CultureInfo.CurrentCulture));
        }
        VeTools.SetObjActive(view.mEmpty, shown == 0);
    }

    /// <summary>The "Content" member of a JSON object body; null when the body is not a JSON object.</summary>
    public static string? ContentOf(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            // An object without a string "Content" gives "" and still gets an item: {"Content":5}
            // gives "", while [1] or text that does not parse gives null and is skipped.
            return doc.RootElement.TryGetProperty("Content", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() ?? "" : "";
        }
        catch (JsonException) { return null; }
    }
}
