using System.Globalization;
using System.Text;

namespace PrismSiege.Server.Api;

/// <summary>
/// What a display name may be: 3 to 20 letters, digits, spaces, dots, dashes and underscores, no
/// control or invisible characters, single spaces inside only. Two names that read alike (case,
/// width, compatibility forms) are the same name.
/// </summary>
public static class DisplayNames
{
    public const int MinLength = 3, MaxLength = 20;

    /// <summary>The name as it is kept, or null with the reason it cannot be one.</summary>
    public static (string? name, string? error) Check(string? raw)
    {
        if (raw == null) return (null, "a name is needed");
        if (raw.Length > 200) return (null, "the name is longer than " + MaxLength + " characters");
        string s;
        try { s = raw.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return (null, "the name holds a broken character"); }
        if (s != s.Trim()) return (null, "the name starts or ends with a space");
        int length = new StringInfo(s).LengthInTextElements;
        if (length < MinLength) return (null, "the name is shorter than " + MinLength + " characters");
        if (length > MaxLength) return (null, "the name is longer than " + MaxLength + " characters");
        bool lastSpace = false, anyLetter = false;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsSurrogate(s[i]) && !char.IsSurrogatePair(s, i)) return (null, "the name holds a broken character");
            var cat = CharUnicodeInfo.GetUnicodeCategory(s, i);
            int cp = char.ConvertToUtf32(s, i);
            if (char.IsSurrogatePair(s, i)) i++;
            switch (cat)
            {
                case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter:
                    anyLetter = true;
                    lastSpace = false;
                    break;
                case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark:
                    // A mark belongs to the letter before it, never to a space or the start.
                    if (i == 0 || lastSpace) return (null, "the name holds a mark with no letter");
                    break;
                case UnicodeCategory.DecimalDigitNumber:
                    lastSpace = false;
                    break;
                default:
                    if (cp == ' ')
                    {
                        if (lastSpace) return (null, "the name holds two spaces in a row");
                        lastSpace = true;
                    }
                    else if (cp is '-' or '_' or '.') lastSpace = false;
                    else return (null, "the name holds a character that is not allowed (U+" + cp.ToString("X4", CultureInfo.InvariantCulture) + ")");
                    break;
            }
        }
        if (!anyLetter) return (null, "the name needs a letter");
        return (s, null);
    }

    /// <summary>The form two names are compared in: alike-reading names have one key.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant();
}
