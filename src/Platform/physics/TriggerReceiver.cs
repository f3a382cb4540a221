using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Physics;

/// <summary>
/// A component told, through OnTriggerEnter2D, of each collider that starts to overlap a trigger
/// area of its object, once per entry.
/// </summary>
public abstract class TriggerReceiver : Component
{
    protected virtual void OnTriggerEnter2D(Collider2D other) { }

    internal void CallOnTriggerEnter2D(Collider2D other) => OnTriggerEnter2D(other);
}
