namespace PrismSiege.Platform.Sdk;

/// <summary>Whether the player is subject to the GDPR; the answer is there at once.</summary>
public interface IGdprCheck
{
    bool IsGdprApplicable();
}
