using System.Text;
using Quorlen.Engine.Scene;
using Label = Quorlen.Engine.UI.Text;

namespace Quorlen.Engine.UI;

/// <summary>A single-line text entry. Selecting it begins an edit; Enter or deselection ends it and raises <see cref="EndEdit"/>.</summary>
public sealed class InputField : Selectable
{
    [SceneField]
    private string _text = "";
    private string _textAtEditStart = "";
    private int _caret;
    [SceneField]
    private int _characterLimit;

    [SceneField]
    private Label? _textComponent;
    [SceneField]
    private Label? _placeholder;

    /// <summary>Raised with the final text when an edit ends by Enter or by deselection (not by Escape).</summary>
    [field: SceneField]
    public event Action<string>? EndEdit;

    /// <summary>Raised whenever the text changes, by typing or by code.</summary>
    [field: SceneField]
    public event Action<string>? ValueChanged;

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            ShowText();
        }
    }

    /// <summary>A label that says what the field is for, shown (enabled) only while the text is empty and not being edited.</summary>
    public Label? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            ShowText();
        }
    }

    /// <summary>Which typed characters the field takes, all when none; text set by code is not filtered.</summary>
    [field: SceneField]
    public Func<Rune, bool>? CharacterFilter { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            Text = _text;
        }
    }

    /// <summary>The text, single-line and within the limit; setting it puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            Replace(Limit(SingleLine(value ?? "")));
            _caret = _text.Length;
        }
    }

    /// <summary>Where typed text goes, 0 (before the first character) to the text's length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsEditing { get; private set; }

    /// <summary>Types text at the caret, as far as the limit allows; ignored unless editing.</summary>
    public void SendText(string typed)
    {
        if (!IsEditing || !IsInteractive || string.IsNullOrEmpty(typed))
        {
            return;
        }
        int room = _characterLimit > 0 ? Math.Max(0, _characterLimit - _text.Length) : int.MaxValue;
        var kept = new StringBuilder();
        // Whole characters, so that neither the filter nor the limit splits a surrogate pair.
        foreach (Rune character in SingleLine(typed).EnumerateRunes())
        {
            if (CharacterFilter is { } accepts && !accepts(character))
            {
                continue;
            }
            if (kept.Length + character.Utf16SequenceLength > room)
            {
                break;
            }
            kept.Append(character.ToString());
        }
        if (kept.Length == 0)
        {
            return;
        }
        string clean = kept.ToString();
        int caret = _caret;
        Replace(_text.Insert(caret, clean));
        _caret = caret + clean.Length;
    }

    /// <summary>Applies one editing key; ignored unless editing.</summary>
    public void SendKey(EditKey key)
    {
        if (!IsEditing || !IsInteractive)
        {
            return;
        }
        switch (key)
        {
            case EditKey.Backspace when _caret > 0:
                int at = _caret - 1;
                Replace(_text.Remove(at, 1));
                _caret = at;
                break;
            case EditKey.Delete when _caret < _text.Length:
                Replace(_text.Remove(_caret, 1));
                break;
            case EditKey.Left:
                CaretPosition = _caret - 1;
                break;
            case EditKey.Right:
                CaretPosition = _caret + 1;
                break;
            case EditKey.Home:
                _caret = 0;
                break;
            case EditKey.End:
                _caret = _text.Length;
                break;
            case EditKey.Enter:
                FinishEdit();
                break;
            case EditKey.Escape:
                IsEditing = false;
                Text = _textAtEditStart;
                break;
            default:
                break;
        }
    }

    /// <summary>Begins an edit of the current text, as selection does.</summary>
    public void BeginEdit()
    {
        if (IsEditing || !IsInteractive)
        {
            return;
        }
        IsEditing = true;
        _textAtEditStart = _text;
        _caret = _text.Length;
        ShowText();
    }

    protected override void Awake() => ShowText();

    protected override void OnSelect() => BeginEdit();

    protected override void OnDeselect() => FinishEdit();

    // A click on the selected field after Enter resumes editing without reselecting.
    protected override void OnPointerClick() => BeginEdit();

    private void FinishEdit()
    {
        if (!IsEditing)
        {
            return;
        }
        IsEditing = false;
        ShowText();
        EndEdit?.Invoke(_text);
    }

    private void Replace(string text)
    {
        if (text == _text)
        {
            ShowText();
            return;
        }
        _text = text;
        _caret = Math.Min(_caret, _text.Length);
        ShowText();
        ValueChanged?.Invoke(text);
    }

    private void ShowText()
    {
        if (TextComponent is { } label)
        {
            label.text = _text;
        }
        if (_placeholder is { } placeholder)
        {
            placeholder.Enabled = _text.Length == 0 && !IsEditing;
        }
    }

    private string Limit(string text) => _characterLimit > 0 && text.Length > _characterLimit ? text[.._characterLimit] : text;

    private static string SingleLine(string text) =>
        text.Contains('\n') || text.Contains('\r') ? text.Replace("\r", "").Replace("\n", "") : text;
}
