using System.Numerics;
using Quorlen.Engine.Rendering;
using Quorlen.Engine.Scene;
using Quorlen.Engine.UI;
using Quorlen.UI;

namespace Quorlen.Scenes;

/// <summary>Building blocks of the screens' widget trees: placed rectangles, labels and buttons.</summary>
public static class Widgets
{
    public static readonly Color LabelColor = new(1f, 1f, 1f, 0.92f);

    /// <summary>A fixed-size rectangle whose pivot sits at <paramref name="anchor"/> of its parent, moved by <paramref name="offset"/>.</summary>
    public static RectTransform Place(GameObject obj, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle filling the given fraction of its parent.</summary>
    public static RectTransform Stretch(GameObject obj, Vector2 anchorMin, Vector2 anchorMax)
    {
        ArgumentNullException.ThrowIfNull(obj);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>A child label filling the given fraction of its parent.</summary>
    public static Text Label(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, TextAlignment alignment, float fontSize, string text = "")
    {
        ArgumentNullException.ThrowIfNull(parent);
        GameObject obj = parent.CreateChild(name);
        Stretch(obj, anchorMin, anchorMax);
        Text label = obj.AddComponent<Text>();
        label.text = text;
        label.FontSize = fontSize;
        label.Color = LabelColor;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A centred label in a fixed rectangle of its parent's centre.</summary>
    public static Text Caption(GameObject parent, string name, Vector2 centre, Vector2 size, float fontSize, string text)
    {
        ArgumentNullException.ThrowIfNull(parent);
        GameObject obj = parent.CreateChild(name);
        Place(obj, new Vector2(0.5f, 0.5f), centre, size);
        Text label = obj.AddComponent<Text>();
        label.text = text;
        label.FontSize = fontSize;
        label.Color = LabelColor;
        label.Alignment = TextAlignment.Center;
        return label;
    }

    /// <summary>A push button with a background and a centred label, its look switchable between enabled and dimmed.</summary>
    public static EnableDisableButton Button(GameObject parent, string name, string text, Vector2 centre, Vector2 size, Color background, float fontSize = 22f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        GameObject obj = parent.CreateChild(name);
        Place(obj, new Vector2(0.5f, 0.5f), centre, size);
        return Look(obj, text, background, fontSize);
    }

    /// <summary>Makes <paramref name="obj"/>, which has its rectangle, a button with a background and a centred label.</summary>
    public static EnableDisableButton Look(GameObject obj, string text, Color background, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Image image = obj.AddComponent<Image>();
        image.Color = background;
        Button button = obj.AddComponent<Button>();
        EnableDisableButton look = obj.AddComponent<EnableDisableButton>();
        look.button = button;
        look.buttonBackground = image;
        look.buttonText = Label(obj, "Label", Vector2.Zero, Vector2.One, TextAlignment.Center, fontSize, text);
        return look;
    }
}
