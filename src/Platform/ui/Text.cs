using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.UI;

/// <summary>A text label drawn inside its rectangle. Not a raycast target unless asked.</summary>
public sealed class Text : Graphic
{
    string? textField = "";
    // A number shown through SetText(int) lives in this buffer; its string is made only when read.
    readonly char[] digits = new char[11];
    int digitCount;
    int number;
    bool showsNumber;

    /// <summary>Font size in canvas units.</summary>
    public float fontSize = 40f;
    public TextAlign alignment = TextAlign.Center;
    public TextVAlign verticalAlignment = TextVAlign.Middle;
    public bool bold;

    public Text() { raycastTarget = false; }

    /// <summary>The shown text; null shows nothing. Setting the same text again does nothing.</summary>
    public string text
    {
        get => textField ??= new string(digits, 0, digitCount);
        set
        {
            value ??= "";
            bool same = showsNumber
                ? value.AsSpan().SequenceEqual(digits.AsSpan(0, digitCount))
                : string.Equals(textField, value, StringComparison.Ordinal);
            showsNumber = false;
            textField = value;
            if (!same) changeCount++;
        }
    }

    /// <summary>Shows a whole number in plain decimal digits, without making a string each time it changes.</summary>
    public void SetText(int value)
    {
        if (showsNumber && value == number) return;
        bool wasString = !showsNumber;
        string? before = textField;
        showsNumber = true;
        number = value;
        Format(value);
        if (wasString && before != null && before.AsSpan().SequenceEqual(digits.AsSpan(0, digitCount))) return; // same text
        textField = null;
        changeCount++;
    }

    /// <summary>How many times the text has changed; lets tests see a label left alone.</summary>
    internal int changeCount;

    void Format(int value) =>
        value.TryFormat(digits, out digitCount, default, System.Globalization.CultureInfo.InvariantCulture);

    protected override bool hasVisibleContent => textField == null ? digitCount > 0 : textField.Length > 0;

    protected override void Fill(ref DrawCommand c)
    {
        c.kind = DrawKind.Text;
        c.chars = textField != null ? textField.AsMemory() : new ReadOnlyMemory<char>(digits, 0, digitCount);
        c.fontSize = fontSize;
        c.align = alignment;
        c.valign = verticalAlignment;
        c.bold = bold;
    }
}
