namespace PrismSiege.Game.Foundation;

/// <summary>The first fault found in the content: which file, where in it, and what is wrong.</summary>
public sealed class ContentError
{
    public readonly string file;
    /// <summary>Where in the file, e.g. "level 3, enemy 1, phase 2"; numbers count from 1.</summary>
    public readonly string place;
    public readonly string message;

    public ContentError(string file, string place, string message)
    {
        this.file = file;
        this.place = place;
        this.message = message;
    }

    public override string ToString() => place.Length == 0 ? file + ": " + message : file + ", " + place + ": " + message;
}
