using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;

namespace PrismSiege.Platform.UI;

/// <summary>A text label drawn inside its rectangle. Not a raycast target unless asked.</summary>
public sealed class Text : Graphic
{
    string textField = "";

    /// <summary>Font size in canvas units.</summary>
    public float fontSize = 40f;
    public TextAlign alignment = TextAlign.Center;
    public TextVAlign verticalAlignment = TextVAlign.Middle;
    public bool bold;

    public Text() { raycastTarget = false; }

    /// <summary>The shown text; null shows nothing. Setting the same text again does nothing.</summary>
    public string text
    {
        get => textField;
        set
        {
            value ??= "";
            if (string.Equals(textField, value, StringComparison.Ordinal)) return;
            textField = value;
            changeCount++;
        }
    }

    /// <summary>How many times the text has changed; lets tests see a label left alone.</summary>
    internal int changeCount;

    protected override bool hasVisibleContent => textField.Length > 0;

    protected override void Fill(ref DrawCommand c)
    {
        c.kind = DrawKind.Text;
        c.text = textField;
        c.fontSize = fontSize;
        c.align = alignment;
        c.valign = verticalAlignment;
        c.bold = bold;
    }
}
