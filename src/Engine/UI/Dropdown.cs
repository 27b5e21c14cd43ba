/*
 * Keeps a chosen index into a list of options and builds the open list on demand out of child
 * objects, which are destroyed when it closes. Both value and SetValueWithoutNotify go through
 * Set, which clamps the index, refreshes the caption and, if asked, tells the listeners. Show
 * creates the rows and keeps their root in _list, which doubles as the open flag; a click on a row
 * calls Hide and then sets value. Code that edits options directly has to call RefreshShownValue
 * itself, as the option methods here do.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A choice among text options: the caption shows the chosen one; a click opens a list of the options below it
/// and a click on one chooses it. The change listeners run with the chosen index.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;
        public OptionData(string text = "", Sprite? image = null) { this.text = text; this.image = image; }
    }

    public sealed class DropdownEvent : UIEvent<int> { }

    private int _value;
    /// <summary>
    /// Root of the open list, or null while closed. Show sets it only after all the rows are built,
    /// and Hide clears it.
    /// </summary>
    private GameObject? _list;

    public Text? captionText;
    public Image? captionImage;
    public List<OptionData> options { get; set; } = new();
    public DropdownEvent onValueChanged { get; set; } = new();
    /// <summary>Height of one option row in the open list, in canvas units.</summary>
    public float itemHeight = 60f;
    public int itemFontSize = 32;
    /// <summary>The look of an option row and of the chosen one in the open list (plain colours when unset).</summary>
    public Sprite? itemSprite;
    public Sprite? selectedItemSprite;
    public Font? itemFont;
    public Color itemTextColor = Color.white;

    public int value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public bool IsExpanded => _list != null;

    /// <summary>
    /// With 3 options an input of 7 becomes 2 and -1 becomes 0; without options the index is 0. An
    /// unchanged index still refreshes the caption, because the option's text may have changed, but
    /// the listeners do not run.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Mathf.Clamp(v, 0, options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(_value);
    }

    public void AddOptions(List<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(List<OptionData> list) { options.AddRange(list); RefreshShownValue(); }
    /// <summary>
    /// The index goes back to 0 without a call to the listeners, even if another option was chosen
    /// before.
    /// </summary>
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        // The index can lie past the end when options was shortened from outside; the caption is
        // then emptied instead of the lookup throwing.
        var o = _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText.text = o?.text ?? string.Empty;
        if (captionImage != null) { captionImage.sprite = o?.image; captionImage.enabled = o?.image != null; }
    }

    protected override void Start() => RefreshShownValue();

    protected override void OnDisable()
    {
        // The list closes with the dropdown, so it does not reappear open when the object is
        // enabled again.
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the option list below the dropdown, drawn above everything else.</summary>
    public void Show()
    {
        // An open list stays as it is, so a second click neither closes nor duplicates it. Rows
        // are a snapshot of options: changes made while the list is open show only after it is
        // closed and opened again.
        if (!IsActive() || !IsInteractable() || _list != null || options.Count == 0) return;
        var list = new GameObject("Dropdown List", typeof(RectTransform));
        list.transform.SetParent(transform, false);
        var lrt = (RectTransform)list.transform;
        // Both anchors lie on the dropdown's bottom edge and the pivot on the list's top edge, so
        // the list has the dropdown's width and hangs down from it.
        lrt.anchorMin = new Vector2(0, 0);
        lrt.anchorMax = new Vector2(1, 0);
        lrt.pivot = new Vector2(0.5f, 1);
        lrt.sizeDelta = new Vector2(0, itemHeight * options.Count);
        lrt.anchoredPosition = Vector2.zero;
        var canvas = list.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 30000;
        list.AddComponent<GraphicRaycaster>();
        var bg = list.AddComponent<Image>();
        bg.color = itemSprite != null ? new Color(0f, 0f, 0f, 0f) : new Color(0.15f, 0.15f, 0.18f, 0.95f);
        for (int i = 0; i < options.Count; i++)
        {
            // The click handler needs its own copy: a lambda capturing i would see the loop's
            // final value, options.Count, for every row.
            int index = i;
            var item = new GameObject("Item " + i, typeof(RectTransform));
            item.transform.SetParent(list.transform, false);
            var irt = (RectTransform)item.transform;
            irt.anchorMin = new Vector2(0, 1);
            irt.anchorMax = new Vector2(1, 1);
            irt.pivot = new Vector2(0.5f, 1);
            irt.sizeDelta = new Vector2(0, itemHeight);
            // Rows stack downwards from the list's top: with a height of 60, row 2 starts at -120.
            irt.anchoredPosition = new Vector2(0, -i * itemHeight);
            var img = item.AddComponent<Image>();
            var sprite = i == _value ? selectedItemSprite ?? itemSprite : itemSprite;
            if (sprite != null)
            {
                img.sprite = sprite;
                img.type = sprite.hasBorder ? Image.Type.Sliced : Image.Type.Simple;
            }
            else img.color = i == _value ? new Color(0.3f, 0.45f, 0.8f, 1f) : new Color(0.22f, 0.22f, 0.26f, 1f);
            var button = item.AddComponent<Button>();
            // Hide comes first, so the change listeners already find IsExpanded false and may open
            // the list again.
            button.onClick.AddListener(() => { Hide(); value = index; });
            var label = new GameObject("Item Label", typeof(RectTransform));
            label.transform.SetParent(item.transform, false);
            var lr = (RectTransform)label.transform;
            lr.anchorMin = Vector2.zero; lr.anchorMax = Vector2.one; lr.sizeDelta = new Vector2(-20, 0);
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.fontSize = itemFontSize;
            if (itemFont != null) text.font = itemFont;
            text.color = itemTextColor;
            text.alignment = sprite != null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
            // The label covers most of its row; without this it would catch the touch in place of
            // the row's image.
            text.raycastTarget = false;
        }
        _list = list;
    }

    public void Hide()
    {
        if (_list == null) return;
        Destroy(_list);
        _list = null;
    }
}
