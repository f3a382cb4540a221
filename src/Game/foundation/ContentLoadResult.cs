using System.Diagnostics.CodeAnalysis;

namespace PrismSiege.Game.Foundation;

/// <summary>Either the loaded content or the first fault that stopped it.</summary>
public sealed class ContentLoadResult
{
    public readonly GameContent? content;
    public readonly ContentError? error;

    public ContentLoadResult(GameContent content) { this.content = content; }
    public ContentLoadResult(ContentError error) { this.error = error; }

    [MemberNotNullWhen(true, nameof(content))]
    [MemberNotNullWhen(false, nameof(error))]
    public bool ok => content != null;
}
