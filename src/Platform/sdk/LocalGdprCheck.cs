using System.Collections.Frozen;
using System.Globalization;

namespace PrismSiege.Platform.Sdk;

/// <summary>
/// Decides from the system's region: the EU, the EEA and the UK are subject to the GDPR. A given
/// answer (--gdpr yes|no) wins. A system whose region cannot be told gets the careful answer: it
/// applies, so the player is asked.
/// </summary>
public sealed class LocalGdprCheck : IGdprCheck
{
    static readonly FrozenSet<string> regions = new[]
    {
        // European Union
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV",
        "LT", "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE",
        // the rest of the European Economic Area, and the United Kingdom
        "IS", "LI", "NO", "GB",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    readonly bool? answer;
    readonly string? region;

    public LocalGdprCheck(bool? answer = null, string? region = null)
    {
        this.answer = answer;
        this.region = region;
    }

    public bool IsGdprApplicable()
    {
        if (answer.HasValue) return answer.Value;
        string? r = region ?? SystemRegion();
        return r == null || regions.Contains(r);
    }

    /// <summary>The two-letter region of the system's culture, or null when it names none.</summary>
    public static string? SystemRegion()
    {
        foreach (var name in new[] { Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LANG"), CultureInfo.CurrentCulture.Name })
        {
            var r = RegionOf(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>"de_DE.UTF-8" and "de-DE" give "DE"; "C.UTF-8", "POSIX" and "" give null.</summary>
    public static string? RegionOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        string s = locale.Split('.', '@')[0].Replace('_', '-');
        var parts = s.Split('-');
        if (parts.Length < 2) return null;
        string r = parts[^1];
        return r.Length == 2 && char.IsAsciiLetter(r[0]) && char.IsAsciiLetter(r[1]) ? r.ToUpperInvariant() : null;
    }
}
