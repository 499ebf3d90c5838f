/*
 * Keeps a chosen index into a list of strings and, while open, a popup built by Show and destroyed
 * by Hide. Clicks and the submit key toggle the popup. A row click, or submit with a highlighted
 * row, goes through Pick, which closes the list and then sets Value, so that Set clamps the index,
 * refreshes the caption and raises the event. mValue is the committed choice; mHighlighted is the
 * keyboard cursor of the open list. Rows are recycled, so LateUpdate repaints them from their
 * RowTag while the popup lives.
 */
using System.Numerics;
using Raylib_cs;

namespace Vellio.Engine.UI;

/// <summary>
/// A choice among text options: shows the chosen one; a click opens the option list over
/// everything (a click outside closes it), arrow keys move, Enter picks.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IKeyboardHandler
{
    private int mValue;
    private SceneObject? mPopup;
    private readonly List<Image> mRows = new();
    private int mHighlighted = -1;

    /// <summary>
    /// Code that edits this list directly must call RefreshShownValue itself; AddOptions and
    /// ClearOptions do so.
    /// </summary>
    public readonly List<string> Options = new();
    public Label? CaptionText;
    public float RowHeight = 44f;
    public int MaxVisibleRows = 6;
    public readonly UIEvent<int> OnValueChanged = new();

    public int Value
    {
        get => mValue;
        set => Set(value, true);
    }

    public bool IsExpanded => mPopup != null && mPopup.IsAlive;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps to the options, so 9 among 4 becomes 3, and an empty list gives 0. Field and caption
    /// are updated before the event, so a listener reads the new state.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != mValue;
        mValue = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options) { Options.AddRange(options); RefreshShownValue(); }
    public void ClearOptions() { Options.Clear(); mValue = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Text = mValue >= 0 && mValue < Options.Count ? Options[mValue] : "";
    }

    protected override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public override bool OnSubmitKey()
    {
        if (!IsInteractable()) return false;
        // Show starts the highlight at the current value, so Enter with no arrow press picks that
        // value again and closes the list without an event.
        if (IsExpanded) { if (mHighlighted >= 0) Pick(mHighlighted); else Hide(); }
        else Show();
        return true;
    }

    public bool OnKeyboard(Input input)
    {
        if (!IsInteractable()) return false;
        int dir = input.GetKeyRepeat(KeyboardKey.Down) ? 1 : input.GetKeyRepeat(KeyboardKey.Up) ? -1 : 0;
        if (dir != 0)
        {
            // While open, the arrows move the highlight alone, held within the list. While closed,
            // they change the value at once through the clamping setter, so Down on the last
            // option raises no event.
            if (IsExpanded) { mHighlighted = Math.Clamp((mHighlighted < 0 ? mValue : mHighlighted) + dir, 0, Options.Count - 1); PaintRows(); }
            else Value = mValue + dir;
            return true;
        }
        if (IsExpanded && input.GetKeyDown(KeyboardKey.Escape)) { Hide(); return true; }
        return false;
    }

    /// <summary>Opens the option list under (or above) the control.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = Owner.GetComponentInParent<Canvas>();
        var rt = GetComponent<RectTransform>();
        if (canvas == null || rt == null) return;
        var r = rt.Rect;
        var size = canvas.Size;

        mPopup = World.Create("Dropdown List", canvas.Owner);
        // The popup root fills the canvas and its image is a hit target, so a click that misses
        // the panel lands here and closes the list.
        mPopup.AddComponent<RectTransform>().Stretch();
        var blocker = mPopup.AddComponent<Image>();
        blocker.Color = new Color(0, 0, 0, 1);
        mPopup.AddComponent<ClickRelay>().Clicked = Hide;

        int visible = Math.Min(MaxVisibleRows, Options.Count);
        // The 12 is the 6-unit inset above and below the rows: 6 visible rows of 44 make a panel
        // 276 high.
        float h = visible * RowHeight + 12;
        float y = r.Bottom + 6;
        // Flips above the control if the panel would overrun the bottom margin and fits above. On
        // a canvas 800 high with the control from 560 to 600, 606 + 276 passes 792, so y becomes
        // 560 - 6 - 276 = 278.
        if (y + h > size.Y - 8 && r.Y - 6 - h >= 8) y = r.Y - 6 - h;
        var panel = World.Create("Panel", mPopup);
        panel.AddComponent<RectTransform>().Anchor(Vector2.Zero, new Vector2(r.Width, h), new Vector2(r.X, y));
        panel.AddComponent<DropShadow>().CornerRadius = 12;
        var bg = panel.AddComponent<Image>();
        bg.Gradient = (UITheme.PanelTop, UITheme.PanelBottom);
        bg.CornerRadius = 12; bg.OutlineWidth = 1;

        var list = World.Create("Rows", panel);
        list.AddComponent<RectTransform>().Stretch(6, 6, 6, 6);
        list.AddComponent<RectMask>();
        var rows = list.AddComponent<RecyclingList>();
        rows.ItemHeight = RowHeight; rows.Spacing = 0; rows.Padding = new Padding(0);
        mRows.Clear();
        rows.RegisterItemTemplate("row", BuildRow);
        // A reused row still carries its former index and text, so both are written each time an
        // item is handed out.
        rows.ItemProvider = (l, i) =>
        {
            var item = l.NewListItem("row");
            if (item == null) return null;
            item.Owner.GetComponent<RowTag>()!.Index = i;
            item.Owner.GetComponentInChildren<Label>()!.Text = Options[i];
            return item;
        };
        rows.SetListItemCount(Options.Count);
        // Brings a choice below the first page into view: value 8 with 6 visible rows scrolls to
        // row 3, the first of the six that end at 8.
        if (mValue >= visible) rows.ScrollTo(mValue - visible + 1);
        mHighlighted = mValue;
    }

    private SceneObject BuildRow()
    {
        var row = World.Create("Row");
        row.AddComponent<RectTransform>();
        var img = row.AddComponent<Image>();
        img.CornerRadius = 8;
        img.Color = new Color(255, 255, 255, 0);
        var tag = row.AddComponent<RowTag>();
        tag.Owner_ = this;
        mRows.Add(img);
        var text = World.Create("Text", row);
        text.AddComponent<RectTransform>().Stretch(14, 0, 40, 0);
        var lbl = text.AddComponent<Label>();
        lbl.FontSize = UITheme.BodySize; lbl.WordWrap = false; lbl.Overflow = Vellio.Engine.Text.TextOverflow.Ellipsis;
        var check = World.Create("Check", row);
        check.AddComponent<RectTransform>().Anchor(new Vector2(1, 0.5f), new Vector2(20, 20), new Vector2(-12, 0));
        var ci = check.AddComponent<Image>();
        ci.Icon = "check"; ci.Color = UITheme.Accent; ci.RaycastTarget = false;
        return row;
    }

    internal void PaintRows()
    {
        foreach (var img in mRows)
        {
            if (!img.IsAlive) continue;
            var tag = img.Owner.GetComponent<RowTag>()!;
            bool sel = tag.Index == mValue, hi = tag.Index == mHighlighted || tag.Hovered;
            img.Color = sel ? new Color(0, 200, 255, 46) : hi ? new Color(255, 255, 255, 26) : new Color(255, 255, 255, 0);
            img.Owner.Find("Check")?.SetActive(sel);
        }
    }

    internal void Pick(int index)
    {
        // Closes first, so OnValueChanged listeners run with IsExpanded already false.
        Hide();
        Value = index;
    }

    public void Hide()
    {
        if (mPopup != null && mPopup.IsAlive) World.Destroy(mPopup);
        mPopup = null;
        mRows.Clear();
        mHighlighted = -1;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (IsExpanded) PaintRows();
    }

    /// <summary>
    /// The popup hangs under the canvas, not under this object, so it has to be removed explicitly
    /// when the control is disabled.
    /// </summary>
    protected override void OnDisable() { base.OnDisable(); Hide(); }

    /// <summary>One row of the open list.</summary>
    internal sealed class RowTag : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public int Index;
        public bool Hovered;
        public Dropdown? Owner_;
        public void OnPointerClick(PointerEventData e) => Owner_?.Pick(Index);
        public void OnPointerEnter(PointerEventData e) => Hovered = true;
        public void OnPointerExit(PointerEventData e) => Hovered = false;
    }
}

/// <summary>Runs an action when its object is clicked (backgrounds that close popups).</summary>
public sealed class ClickRelay : Component, IPointerClickHandler
{
    public Action? Clicked;
    public void OnPointerClick(PointerEventData e) => Clicked?.Invoke();
}
