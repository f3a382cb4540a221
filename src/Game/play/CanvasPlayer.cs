using PrismSiege.Game.Foundation;
using PrismSiege.Game.Services;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.Rendering;
using PrismSiege.Platform.UI;

namespace PrismSiege.Game.Play;

/// <summary>The player's control panel: colour buttons, skill buttons, the player's line.</summary>
public sealed class CanvasPlayer : Component
{
    public GameObject playerControlPanel = null!;
    public PlayerShredder shredder = null!;
    public GameObject shredderVisible = null!;
    public Button colorRed = null!, colorBlue = null!, colorYellow = null!, colorGreen = null!;
    public Sprite? lockedActionSkill;
    public SpecialSkill actionSlow = null!, actionClear = null!, actionDisable = null!;
    /// <summary>Shown over the skill row in endless mode, whose skills stay locked, to say so; optional.</summary>
    public GameObject? endlessSkillsNote;
    public Canvas canvas = null!;
    public GameController gameController = null!;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>()!;
        gameController = FindObjectOfType<GameController>()!;
    }

    protected override void Start()
    {
        var catalogue = LevelsContainer.instance!;
        var level = gameController.level;
        bool slow = catalogue.isSlowAvailable(level), clear = catalogue.isClearAvailable(level), disable = catalogue.isDisableAvailable(level);
        if (!slow) lockSkill(actionSlow);
        if (!clear) lockSkill(actionClear);
        if (!disable) lockSkill(actionDisable);
        // Endless phases are not campaign levels, so no skill opens there: say so rather than show three locks.
        bool explained = endlessSkillsNote != null && catalogue.endless && !(slow && clear && disable);
        endlessSkillsNote?.SetActive(explained);
        // The note stands in their place: locks peeking out round it would read as a broken row.
        if (explained)
        {
            if (!slow) actionSlow.gameObject.SetActive(false);
            if (!clear) actionClear.gameObject.SetActive(false);
            if (!disable) actionDisable.gameObject.SetActive(false);
        }
    }

    void lockSkill(SpecialSkill skill)
    {
        if (skill.button.targetGraphic is Image image) image.sprite = lockedActionSkill;
        skill.deactivate();
    }

    public Button? getButtonBasedOnColor(MyColor myColor)
    {
        if (!Enum.IsDefined(myColor))
        {
            Anal.logError("getButtonBasedOnColor", "CanvasPlayer color: " + myColor, "fail");
            return null;
        }
        return myColor switch
        {
            MyColor.Red => colorRed,
            MyColor.Blue => colorBlue,
            MyColor.Yellow => colorYellow,
            MyColor.Green => colorGreen,
        };
    }
}
