/*
 * Holds the text with a caret and an anchor, both UTF-16 indices into mText; the span between them
 * is the selection, and equal values mean none. Typing, pasting and deleting go through Insert,
 * which replaces the selection within the limit, refreshes the label and raises OnValueChanged;
 * the Text setter goes through SetText instead. Caret movement rests on Next, which knows where a
 * grapheme or sprite tag ends; Prev, Snap and the word steps are built on it. The label may show
 * other text than mText, so pointing, scrolling and drawing convert positions through its parsed
 * layout.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vellio.Engine.Text;

namespace Vellio.Engine.UI;

public enum InputContentType { Standard, Password }

/// <summary>
/// A one-line (or multi-line) text entry: caret, selection by keys and pointer, copy, cut and
/// paste through the system clipboard, placeholder, character limit, password masking and
/// submit on Enter. Caret moves and deletes go by grapheme, so a conjunct or an emoji stays whole.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDragHandler, IKeyboardHandler, IFocusHandler, IUIOverlay
{
    private string mText = "";
    private int mCaret, mAnchor;
    private double mBlinkStart;

    public Label? TextComponent;
    public Label? Placeholder;
    public InputContentType ContentType = InputContentType.Standard;
    /// <summary>Most characters (graphemes) accepted; 0 means no limit.</summary>
    public int CharacterLimit;
    public bool MultiLine;
    /// <summary>
    /// The label draws the sprite tags it obeys (chat emoji) as their pictures instead of their text; the caret steps
    /// over each as one character. The field's text keeps the tags.
    /// </summary>
    public bool ShowSprites;
    public char MaskChar = '•';
    public Color CaretColor = UITheme.Accent;
    public Color SelectionColor = UITheme.Selection;
    public Color FocusedOutline = UITheme.AccentSoft;
    public readonly UIEvent<string> OnValueChanged = new();
    public readonly UIEvent<string> OnSubmit = new();
    public readonly UIEvent<string> OnEndEdit = new();

    public string Text
    {
        get => mText;
        set => SetText(value, true);
    }

    public int CaretPosition => mCaret;
    public int SelectionAnchor => mAnchor;
    public bool HasSelection => mCaret != mAnchor;
    public string SelectedText => HasSelection ? mText[Math.Min(mCaret, mAnchor)..Math.Max(mCaret, mAnchor)] : "";
    public bool IsEditing => IsFocused;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Cleaning and limiting come before the comparison, so a value that ends up equal to the
    /// present text changes nothing and raises no event. Caret and anchor are pulled back if the
    /// new text is shorter.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value = Clean(value ?? "");
        value = Limit(value);
        if (value == mText) return;
        mText = value;
        mCaret = Math.Min(mCaret, mText.Length);
        mAnchor = Math.Min(mAnchor, mText.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(mText);
    }

    /// <summary>
    /// Drops control characters but turns tabs and disallowed line breaks into spaces: "a\tb\r\nc"
    /// becomes "a b c" in a one-line field, while a multi-line one keeps the \n.
    /// </summary>
    private string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (ch == '\n' && MultiLine) { sb.Append(ch); continue; }
            if (ch == '\r') continue;
            if (char.IsControl(ch)) { if (ch == '\t' || ch == '\n') sb.Append(' '); continue; }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    private string Limit(string s)
    {
        if (CharacterLimit <= 0) return s;
        var si = new StringInfo(s);
        return si.LengthInTextElements <= CharacterLimit ? s : si.SubstringByTextElements(0, CharacterLimit);
    }

    private static int Graphemes(string s) => string.IsNullOrEmpty(s) ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>
    /// One mask character per UTF-16 unit, not per grapheme, so that caret indices into mText fit
    /// the masked text as well.
    /// </summary>
    private string Display => ContentType == InputContentType.Password ? new string(MaskChar, mText.Length) : mText;

    protected override void Start() => Refresh();

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = ShowSprites && ContentType != InputContentType.Password;
            TextComponent.WordWrap = MultiLine;
            TextComponent.Scrollable = !MultiLine;
            TextComponent.Text = Display;
        }
        Placeholder?.Owner.SetActive(mText.Length == 0);
        // Comes last because it lays out the text just given to the label.
        KeepCaretVisible();
    }

    // ---- caret stops by grapheme ----

    private int Next(int i)
    {
        if (i >= mText.Length) return mText.Length;
        if (ShowSprites && SpriteEnd(i) is int end) return end;
        // Advances at least one unit, because the loops in Prev and Snap depend on each step
        // making progress.
        return i + Math.Max(1, StringInfo.GetNextTextElementLength(mText, i));
    }

    /// <summary>Where the sprite tag starting at <paramref name="i"/> ends, when the label draws one there.</summary>
    private int? SpriteEnd(int i)
    {
        if (mText[i] != '<' || TextComponent == null || !TextComponent.RichText) return null;
        var shown = TextComponent.GetLayout().Parsed;
        int d = shown.FromSourceIndex(i);
        // A '<' shown as plain text is no sprite: the shown character must be the sprite mark and
        // must map back to exactly i.
        if (d >= shown.Text.Length || shown.Text[d] != ParsedText.SpriteChar || shown.ToSourceIndex(d) != i) return null;
        return shown.ToSourceIndex(d + 1);
    }

    /// <summary>
    /// Boundaries are found by stepping forward from 0, so the cost grows with the index. With "a",
    /// a two-unit emoji and "b", Prev(3) is 1.
    /// </summary>
    private int Prev(int i)
    {
        if (i <= 0) return 0;
        int p = 0;
        while (true)
        {
            int n = Next(p);
            if (n >= i) return p;
            p = n;
        }
    }

    /// <summary>
    /// Clamps, then rounds down to a caret stop: with a two-unit emoji starting at 1, index 2
    /// becomes 1.
    /// </summary>
    private int Snap(int i)
    {
        i = Math.Clamp(i, 0, mText.Length);
        int p = 0;
        while (p < i)
        {
            int n = Next(p);
            if (n > i) return p;
            p = n;
        }
        return p;
    }

    /// <summary>
    /// Steps back once, then over whitespace, then to the start of the word: in "one two", 7 gives
    /// 4 and 4 gives 0.
    /// </summary>
    private int WordLeft(int i)
    {
        i = Prev(i);
        while (i > 0 && char.IsWhiteSpace(mText[i])) i = Prev(i);
        while (i > 0 && !char.IsWhiteSpace(mText[Prev(i)])) i = Prev(i);
        return i;
    }

    /// <summary>
    /// Passes the rest of the word and the whitespace after it: in "one two", 0 gives 4.
    /// </summary>
    private int WordRight(int i)
    {
        while (i < mText.Length && !char.IsWhiteSpace(mText[i])) i = Next(i);
        while (i < mText.Length && char.IsWhiteSpace(mText[i])) i = Next(i);
        return i;
    }

    // ---- editing ----

    public void SelectAll() { mAnchor = 0; mCaret = mText.Length; Blink(); }

    public void SetCaret(int index, bool extend = false)
    {
        mCaret = Snap(index);
        if (!extend) mAnchor = mCaret;
        Blink();
        KeepCaretVisible();
    }

    /// <summary>Replaces the selection (or inserts at the caret) with text, within the limit.</summary>
    public void Insert(string s)
    {
        s = Clean(s);
        // An empty string with a selection goes on, which is how the delete methods remove text.
        if (s.Length == 0 && !HasSelection) return;
        int a = Math.Min(mCaret, mAnchor), b = Math.Max(mCaret, mAnchor);
        string rest = mText[..a] + mText[b..];
        if (CharacterLimit > 0)
        {
            // Selected text no longer counts against the limit. With a limit of 5, replacing "ell"
            // in "hello" by "abcd" leaves "ho" and room for 3, so the result is "habco" with the
            // caret at 4.
            int room = CharacterLimit - Graphemes(rest);
            if (room <= 0) s = "";
            else if (Graphemes(s) > room) s = new StringInfo(s).SubstringByTextElements(0, room);
        }
        mText = rest[..a] + s + rest[a..];
        mCaret = mAnchor = a + s.Length;
        Refresh();
        Blink();
        OnValueChanged.Invoke(mText);
    }

    private void DeleteSelection()
    {
        if (!HasSelection) return;
        Insert("");
    }

    /// <summary>
    /// Without a selection it selects back to the previous stop and inserts nothing, so a whole
    /// grapheme or sprite tag goes at once.
    /// </summary>
    private void Backspace()
    {
        if (HasSelection) { DeleteSelection(); return; }
        if (mCaret == 0) return;
        mAnchor = Prev(mCaret);
        Insert("");
    }

    private void DeleteForward()
    {
        if (HasSelection) { DeleteSelection(); return; }
        if (mCaret >= mText.Length) return;
        mAnchor = Next(mCaret);
        Insert("");
    }

    public void Copy()
    {
        // A masked password is not copied out.
        if (!HasSelection || ContentType == InputContentType.Password) return;
        World.Input.Clipboard = SelectedText;
    }

    public void Cut()
    {
        if (!HasSelection || ContentType == InputContentType.Password) return;
        World.Input.Clipboard = SelectedText;
        DeleteSelection();
    }

    public void Paste()
    {
        var clip = World.Input.Clipboard ?? "";
        if (!MultiLine) clip = clip.Replace("\r\n", " ").Replace('\n', ' ');
        Insert(clip);
    }

    /// <summary>
    /// Handles one action per call and returns as soon as a key is used. Control shortcuts are
    /// tested first; typed characters come last and are ignored while Control is held, so a
    /// shortcut does not also enter its letter.
    /// </summary>
    public bool OnKeyboard(Input input)
    {
        if (!IsInteractable()) return false;
        bool shift = input.Shift, ctrl = input.Control;
        if (ctrl)
        {
            if (input.GetKeyDown(KeyboardKey.A)) { SelectAll(); return true; }
            if (input.GetKeyDown(KeyboardKey.C)) { Copy(); return true; }
            if (input.GetKeyDown(KeyboardKey.X)) { Cut(); return true; }
            if (input.GetKeyDown(KeyboardKey.V)) { Paste(); return true; }
        }
        if (input.GetKeyRepeat(KeyboardKey.Left))
        {
            // An arrow without Shift collapses a selection to its near edge and moves no further:
            // anchor 2 and caret 5 go to 2 on Left.
            if (HasSelection && !shift) SetCaret(Math.Min(mCaret, mAnchor));
            else SetCaret(ctrl ? WordLeft(mCaret) : Prev(mCaret), shift);
            return true;
        }
        if (input.GetKeyRepeat(KeyboardKey.Right))
        {
            if (HasSelection && !shift) SetCaret(Math.Max(mCaret, mAnchor));
            else SetCaret(ctrl ? WordRight(mCaret) : Next(mCaret), shift);
            return true;
        }
        if (input.GetKeyDown(KeyboardKey.Home)) { SetCaret(0, shift); return true; }
        if (input.GetKeyDown(KeyboardKey.End)) { SetCaret(mText.Length, shift); return true; }
        if (input.GetKeyRepeat(KeyboardKey.Backspace)) { Backspace(); return true; }
        if (input.GetKeyRepeat(KeyboardKey.Delete)) { DeleteForward(); return true; }
        if (input.GetKeyDown(KeyboardKey.Enter) || input.GetKeyDown(KeyboardKey.KpEnter))
        {
            // Plain Enter submits even in a multi-line field; Shift makes it a line break.
            if (MultiLine && shift) { Insert("\n"); return true; }
            OnSubmit.Invoke(mText);
            UISystem.Get(World).SetFocus(null, false);
            return true;
        }
        if (input.GetKeyDown(KeyboardKey.Escape)) { UISystem.Get(World).SetFocus(null, false); return true; }
        if (!ctrl && input.TypedChars.Count > 0)
        {
            // Gathers the typed characters into one insert, hence one change event. Control codes
            // are left out, and so are invalid code points, on which ConvertFromUtf32 would throw.
            var sb = new StringBuilder();
            foreach (var cp in input.TypedChars)
                if (cp >= 32 && cp != 127 && Rune.IsValid(cp)) sb.Append(char.ConvertFromUtf32(cp));
            if (sb.Length > 0) Insert(sb.ToString());
            return true;
        }
        // Space and other printable keys come as typed characters: keep Space from pressing.
        return input.GetKeyDown(KeyboardKey.Space);
    }

    public override bool OnSubmitKey() => true;

    public void OnFocusChanged(bool focused)
    {
        Blink();
        // Losing focus collapses the selection to the caret and raises OnEndEdit, whether or not
        // the text changed.
        if (!focused) { mAnchor = mCaret; OnEndEdit.Invoke(mText); }
    }

    // ---- pointer ----

    private int IndexAt(Vector2 canvasPoint)
    {
        if (TextComponent == null) return mText.Length;
        var rect = TextComponent.RectTransform?.Rect ?? default;
        var layout = TextComponent.GetLayout();
        // Turns the canvas point into layout space, the reverse of DrawOverlay: with the label at
        // x 100 and scrolled by 30, a click at 150 tests 80.
        int i = layout.HitTestCaret(canvasPoint.X - rect.X + TextComponent.ScrollX, canvasPoint.Y - rect.Y);
        return Snap(layout.Parsed.ToSourceIndex(i));
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        SetCaret(IndexAt(e.CanvasPosition), World.Input.Shift);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        SetCaret(IndexAt(e.CanvasPosition), true);
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Next comes first because WordLeft begins with a step back; without it, a caret at the
        // start of a word would select from the word before. In "one two", caret 4 selects 4 to 7,
        // and caret 1 selects 0 to 4, trailing space included.
        if (e.ClickCount >= 2 && IsInteractable()) { mAnchor = WordLeft(Next(mCaret)); mCaret = WordRight(mAnchor); }
    }

    // ---- looks ----

    private void Blink() => mBlinkStart = World.Time.UnscaledTime;

    private void KeepCaretVisible()
    {
        if (TextComponent == null || MultiLine || TextComponent.RectTransform == null) return;
        var rect = TextComponent.RectTransform.Rect;
        if (rect.Width <= 0) return;
        var layout = TextEngine.Shared.Layout(TextComponent.Text, TextComponent.Style, float.PositiveInfinity, rect.Height);
        float x = layout.GetCaret(layout.Parsed.FromSourceIndex(mCaret)).X;
        float scroll = TextComponent.ScrollX;
        if (layout.ContentWidth <= rect.Width) scroll = 0;
        else
        {
            // The 2 leaves room for the caret's width. With a label 200 wide, text 300 wide and no
            // scroll, a caret at 250 passes 198 and sets the scroll to 52, within the limits 0 to
            // 102.
            if (x - scroll > rect.Width - 2) scroll = x - rect.Width + 2;
            if (x - scroll < 0) scroll = x;
            scroll = Math.Clamp(scroll, 0, layout.ContentWidth - rect.Width + 2);
        }
        TextComponent.ScrollX = scroll;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // Set after the base update so that these looks have the last word; the outline colour
        // shows the focus in place of the ring.
        if (TargetGraphic is Image img && IsFocused) img.FocusRing = false;
        if (TargetGraphic is Image back) back.OutlineColor = IsFocused ? FocusedOutline : UITheme.FieldBorder;
    }

    /// <summary>
    /// An unfocused field adds one flag and stops, since DrawOverlay then draws nothing; the focus
    /// test has to match the one there.
    /// </summary>
    public bool AddDrawState(ref UIDrawState s)
    {
        bool focused = TextComponent?.RectTransform != null && IsFocused;
        s.Add(focused);
        if (!focused) return true;
        s.Add(mCaret); s.Add(mAnchor); s.Add(SelectionColor); s.Add(CaretColor);
        // The caret's blink is part of the picture: it changes twice a second while the field has the focus.
        s.Add((World.Time.UnscaledTime - mBlinkStart) % 1.06 > 0.53);
        return true;
    }

    /// <summary>
    /// The pass before the children paints the selection behind them, and the pass after them
    /// paints the caret on top.
    /// </summary>
    public void DrawOverlay(UIDrawContext ctx, UIRect rect, bool afterChildren)
    {
        if (TextComponent?.RectTransform == null || !IsFocused) return;
        var trect = TextComponent.RectTransform.Rect;
        var layout = TextComponent.GetLayout();
        float sx = TextComponent.ScrollX;
        if (!afterChildren)
        {
            if (!HasSelection) return;
            ctx.PushClip(trect);
            foreach (var r in layout.GetSelectionRects(layout.Parsed.FromSourceIndex(mCaret), layout.Parsed.FromSourceIndex(mAnchor)))
                ctx.FillRect(new UIRect(trect.X - sx + r.X, trect.Y + r.Y, r.Width, r.Height), SelectionColor);
            ctx.PopClip();
            return;
        }
        double t = World.Time.UnscaledTime - mBlinkStart;
        // Shown for 0.53 s, then hidden for 0.53 s. AddDrawState has to use the same numbers, or
        // its state would change at other moments than the caret does.
        if (t % 1.06 > 0.53) return;
        var caret = layout.GetCaret(layout.Parsed.FromSourceIndex(mCaret));
        // When the layout gives no caret height, one is taken from the font size and centred: size
        // 20 in a label 40 high gives a caret 26 tall, 7 down.
        float h = caret.Height > 0 ? caret.Height : TextComponent.FontSize * 1.3f;
        float top = caret.Height > 0 ? caret.Top : (trect.Height - h) / 2;
        float x = Math.Clamp(trect.X - sx + caret.X, trect.X, trect.Right);
        ctx.FillRect(new UIRect(x - 1f, trect.Y + top, 2f, h), CaretColor);
    }
}
