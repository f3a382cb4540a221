namespace PrismSiege.Game.Foundation;

/// <summary>A consent answer. The member names are the stored format: do not rename them.</summary>
public enum ConsentValue
{
    YES = 0,
    NO = 1,
    UNKNOWN = 2,
}
