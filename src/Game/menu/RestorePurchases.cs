using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Menu;

/// <summary>
/// The restore-purchases control. Coin packs are used up when bought, so there is nothing to
/// restore: it hides itself on its first frame and is never shown.
/// </summary>
public sealed class RestorePurchases : Component
{
    protected override void Start() => gameObject.SetActive(false);
}
