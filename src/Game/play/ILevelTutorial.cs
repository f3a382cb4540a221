using System.Collections;
using PrismSiege.Game.Foundation;

namespace PrismSiege.Game.Play;

/// <summary>
/// The level's tutorial as the controller and the skills drive it: which step is current, starting
/// a step, and hearing that a step's action was done. The tutorial itself sits above play and
/// works on the controller's objects.
/// </summary>
public interface ILevelTutorial
{
    void init(IReadOnlyList<TutorialEntity> tutorials, GameController gameController);
    TutorialEntity getCurrentTutorial();
    void finishTutorialPart(string tutorial);
    IEnumerator startPurposeAndHealthTutorial();
    IEnumerator startSlowActionTutorial();
    IEnumerator startDisableTutorial();
    void startClearTutorial();
    Bullet? getBasicControlBullet();
    /// <summary>A colour other than the pointed bullet's was pressed in the basic-control step.</summary>
    void hintWrongColour(MyColor pressed);
    void onFinishSlowTutorial(object? obj);
    void onFinishClearTutorial(object? obj);
    void onFinishDisableTutorial(object? obj);
}
