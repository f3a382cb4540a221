using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Physics;

namespace PrismSiege.Game.Play;

/// <summary>The player's line: a bullet that reaches it does its damage, and then the board is cleared.</summary>
public sealed class PlayerShredder : TriggerReceiver
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag("Bullet")) return;
        var bullet = other.gameObject.GetComponent<Bullet>();
        if (bullet == null) return;
        bullet.beforeDestroy();
        AudioManager.instance.PlaySfx(Global.sfxOnDmgGroup);
        EventManager.raiseEvent(MyEvent.ClearAfterShot, true);
    }
}
