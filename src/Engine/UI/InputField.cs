using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A one-line text entry: a click focuses it, typed characters pass the validator (a built-in one by
/// <see cref="characterValidation"/>, or <see cref="onValidateInput"/>), Backspace deletes, Return ends the edit.
/// The value-changed listeners run on every change; the end-edit listeners when the field loses focus.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    /// <summary>Returns the character to insert for <paramref name="addedChar"/> at <paramref name="charIndex"/>, or '\0' to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public sealed class SubmitEvent : UIEvent<string> { }
    public sealed class OnChangeEvent : UIEvent<string> { }

    private string _text = string.Empty;
    private bool _focused;
    private float _blinkStart;
    private ContentType _contentType;

    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public CharacterValidation characterValidation;
    public LineType lineType;
    public bool readOnly;
    public char asteriskChar = '*';
    public float caretBlinkRate = 0.85f;
    public OnValidateInput? onValidateInput;
    public OnChangeEvent onValueChanged { get; set; } = new();
    public SubmitEvent onEndEdit { get; set; } = new();
    public SubmitEvent onSubmit { get; set; } = new();

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            characterValidation = value switch
            {
                ContentType.IntegerNumber or ContentType.Pin => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                ContentType.Custom => characterValidation,
                _ => CharacterValidation.None,
            };
        }
    }

    public bool isFocused => _focused;

    /// <summary>The value. Setting it applies the limit, runs the value-changed listeners when it differs.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            int keep = characterLimit;
            if (char.IsHighSurrogate(value[keep - 1])) keep--; // never half of a pair
            value = value[..keep];
        }
        if (value == _text) return;
        _text = value;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected override void Start() => UpdateLabel();

    public void ActivateInputField()
    {
        if (readOnly || !IsInteractable()) return;
        _focused = true;
        _blinkStart = Time.unscaledTime;
        Select();
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        UpdateLabel();
        onEndEdit.Invoke(_text);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) ActivateInputField();
    }

    /// <summary>Handles the frame's typed text and editing keys while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        if (Input.GetKeyDownOrRepeat(KeyCode.Backspace) && _text.Length > 0)
        {
            SetText(_text[..^1], true);
            _blinkStart = Time.unscaledTime;
        }
        if (Input.GetKeyDown(KeyCode.Return) && lineType != LineType.MultiLineNewline)
        {
            onSubmit.Invoke(_text);
            EventSystem.current?.SetSelectedGameObject(null);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            EventSystem.current?.SetSelectedGameObject(null);
            DeactivateInputField();
            return;
        }
        var typed = Input.inputString;
        if (string.IsNullOrEmpty(typed)) { UpdateCaret(); return; }
        _blinkStart = Time.unscaledTime;
        SetText(Append(_text, typed), true);
    }

    /// <summary>
    /// <paramref name="text"/> with the characters of <paramref name="typed"/> that pass the validator appended, in
    /// one pass: a long paste costs its length, not its length squared. Characters past
    /// <see cref="characterLimit"/> are not looked at. A custom validator is handed the text as it stands, which
    /// is made into a string again only after a character was added.
    /// </summary>
    private string Append(string text, string typed)
    {
        int limit = characterLimit > 0 ? characterLimit : int.MaxValue;
        if (text.Length >= limit) return text;
        var custom = onValidateInput;
        var value = new System.Text.StringBuilder(text, (int)Math.Min(limit, (long)text.Length + typed.Length));
        var state = new ValidationState(text);
        string? current = text;
        foreach (char ch in typed)
        {
            if (value.Length >= limit) break;
            if (ch < ' ' && !(ch == '\n' && lineType == LineType.MultiLineNewline)) continue;
            char c = custom != null ? custom(current ??= value.ToString(), value.Length, ch) : Validate(state, value.Length, ch);
            if (c == '\0') continue;
            if (char.IsHighSurrogate(c) && value.Length + 1 >= limit) break; // half a pair would not fit its other half
            value.Append(c);
            state.Add(c);
            current = null;
        }
        return value.Length == text.Length ? text : value.ToString();
    }

    /// <summary>What the built-in validators need to know of the text before the insertion point.</summary>
    private struct ValidationState
    {
        public char Last;
        public bool HasMinus, HasDot, HasAt;

        public ValidationState(string text)
        {
            Last = text.Length > 0 ? text[^1] : '\0';
            HasMinus = text.Contains('-');
            HasDot = text.Contains('.');
            HasAt = text.Contains('@');
        }

        public void Add(char c)
        {
            Last = c;
            HasMinus |= c == '-';
            HasDot |= c == '.';
            HasAt |= c == '@';
        }
    }

    /// <summary>The built-in validator of <see cref="characterValidation"/>.</summary>
    protected char Validate(string text, int pos, char ch)
    {
        var state = new ValidationState(text[..Math.Clamp(pos, 0, text.Length)]);
        return Validate(state, pos, ch);
    }

    private char Validate(in ValidationState text, int pos, char ch)
    {
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
                if (char.IsAsciiDigit(ch)) return ch;
                return ch == '-' && pos == 0 && !text.HasMinus ? ch : '\0';
            case CharacterValidation.Decimal:
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !text.HasMinus) return ch;
                return (ch == '.' || ch == ',') && !text.HasDot ? '.' : '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch))
                {
                    bool startOfWord = pos == 0 || text.Last == ' ';
                    return startOfWord ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                if (ch == ' ' || ch == '\'') return pos > 0 && text.Last != ' ' && text.Last != '\'' ? ch : '\0';
                return '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return text.HasAt ? '\0' : ch;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch) && !(ch == '.' && pos > 0 && text.Last == '.') ? ch : '\0';
            default:
                return ch;
        }
    }

    private bool _caretShown;

    private void UpdateCaret()
    {
        bool show = _focused && caretBlinkRate > 0 && ((Time.unscaledTime - _blinkStart) * caretBlinkRate) % 1f < 0.5f;
        if (show != _caretShown) UpdateLabel();
    }

    private void UpdateLabel()
    {
        bool empty = _text.Length == 0;
        if (placeholder != null) placeholder.enabled = empty && !_focused;
        if (textComponent == null) return;
        string shown = _contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;
        _caretShown = _focused && caretBlinkRate > 0 && ((Time.unscaledTime - _blinkStart) * caretBlinkRate) % 1f < 0.5f;
        textComponent.supportRichText = false;
        textComponent.text = _caretShown ? shown + "|" : shown;
    }
}
