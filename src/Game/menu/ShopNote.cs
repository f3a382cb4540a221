using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Menu;

/// <summary>
/// The shop's line that says how many coins a purchase lacked. It speaks of the coins held when it
/// was written, so any change of them (a coin pack, a daily reward, a purchase) makes it wrong:
/// it goes blank the moment the coins change.
/// </summary>
public sealed class ShopNote : Component
{
    public Text note = null!;
    int heldWhenWritten;

    protected override void Awake() => note ??= GetComponent<Text>()!;

    protected override void Start() =>
        Prefs.instance!.money.Subscribe(this, coins =>
        {
            if (coins != heldWhenWritten) note.text = "";
        });

    /// <summary>Writes the line for the coins held now.</summary>
    public void say(string text)
    {
        heldWhenWritten = Prefs.instance!.money.Value;
        note.text = text;
    }

    public void clear() => note.text = "";
}
