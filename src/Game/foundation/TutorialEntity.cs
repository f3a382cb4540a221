namespace PrismSiege.Game.Foundation;

/// <summary>One tutorial step: which step, and the message the overlay shows for it.</summary>
public sealed class TutorialEntity
{
    public readonly TutorialPart part;
    /// <summary>The message; may hold several lines.</summary>
    public readonly string text;

    public TutorialEntity(TutorialPart part, string text)
    {
        this.part = part;
        this.text = text;
    }

    public override string ToString() => part.ToString();
}
