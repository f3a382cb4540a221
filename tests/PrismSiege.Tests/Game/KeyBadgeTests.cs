using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Game.Scenes;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;
using static PrismSiege.Tests.LevelRig;

namespace PrismSiege.Tests;

public class KeyBadgeTests
{
    /// <summary>
    /// Every key badge of a level, in every palette and text size: its plate stands out from its
    /// button by at least 4.5:1 and its name from the plate by as much, and it is about 18 to 20
    /// pixels high in the 540 x 960 window (more at the larger text sizes).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void ALongKeyNameStaysOnItsButton(int textSize)
    {
        UserSettings.textSize = textSize;
        Assert.True(KeyBindings.Set(GameAction.Red, KeyCode.LeftShift));
        Assert.True(KeyBindings.Set(GameAction.Slow, KeyCode.RightControl));
        var options = UserSettings.Store;
        var host = Start(Content(new[] { Level(4, colors: new[] { MyColor.Red, MyColor.Blue, MyColor.Yellow, MyColor.Green }) }),
            width: 540, height: 960, quietEnemies: true, boot: c => c.options = options);
        host.Step(2);
        foreach (var s in EngineObject.FindObjectsOfType<KeyShortcut>().Where(s => s.plate != null))
        {
            float room = ((RectTransform)s.transform).rect.width;
            Assert.True(s.plate!.rectTransform.rect.width <= room, s.gameObject.name + ": the badge is wider than its button");
        }
        Assert.Contains("LShift · 1", Seen.Texts(host));
        Assert.Contains("RCtrl", Seen.Texts(host));
    }

    [Theory]
    [InlineData(0, 18f, 20f)]
    [InlineData(1, 21.5f, 24f)]
    [InlineData(2, 25f, 28f)]
    public void EveryBadgeReadsOnItsButtonInEveryPalette(int textSize, float lowPx, float highPx)
    {
        foreach (var palette in Palette.all)
        {
            UserSettings.palette = Array.IndexOf(Palette.all, palette);
            UserSettings.textSize = textSize;
            var options = UserSettings.Store;
            var host = Start(Content(new[] { Level(4, colors: new[] { MyColor.Red, MyColor.Blue, MyColor.Yellow, MyColor.Green }) }),
                width: 540, height: 960, quietEnemies: true, boot: c => c.options = options);
            host.Step(2);
            var badges = EngineObject.FindObjectsOfType<KeyShortcut>().Where(s => s.plate != null).ToArray();
            Assert.Equal(KeyBindings.actions.Length, badges.Length);
            foreach (var s in badges)
            {
                var plate = s.plate!;
                // The picture the badge lies on: the button's own (a skill's disc, not its icon).
                var face = s.GetComponent<Graphic>()!.color;
                var ink = plate.GetComponentInChildren<Text>()!;
                string where = palette.name + ", " + s.gameObject.name;
                Assert.True(ColourVision.Contrast(plate.color, face) >= 4.5, where + ": plate against button " + ColourVision.Contrast(plate.color, face).ToString("0.0"));
                Assert.True(ColourVision.Contrast(ink.color, plate.color) >= 4.5, where + ": name against plate");
                Assert.NotEqual("", ink.text);
                // The window is 540 px across the canvas's 1080 units.
                float px = plate.rectTransform.rect.height * 540f / 1080f;
                Assert.InRange(px, lowPx, highPx);
                Assert.True(plate.enabled && plate.gameObject.activeInHierarchy, where + ": badge not shown");
            }
        }
    }
}
