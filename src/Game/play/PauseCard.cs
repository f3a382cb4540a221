using PrismSiege.Game.Fitting;
using PrismSiege.Game.Foundation;
using PrismSiege.Platform.Audio;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Play;

/// <summary>
/// The pause card of a level: Esc, or the window losing focus, stops the level behind it; resuming
/// returns the level to the state it had, a tutorial pause included. No card opens while one of
/// the level's endings runs.
/// </summary>
public sealed class PauseCard : Component
{
    public GameObject card = null!;
    public GameController gameController = null!;

    GameState stateBefore;
    bool controlsBefore;

    public bool isOpen => card != null && card.activeSelf;

    protected override void Awake()
    {
        gameController ??= FindObjectOfType<GameController>()!;
        card.SetActive(false);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (isOpen) resume();
        else open();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Going to the background stops the level; coming back waits for the player.
        if (paused && UserSettings.pauseOnFocusLoss) open();
    }

    public void open()
    {
        if (isOpen || gameController.ending != LevelEnding.None) return;
        var player = FindObjectOfType<Player>();
        stateBefore = gameController.state;
        controlsBefore = player?.controlsEnabled ?? true;
        gameController.pauseGame();
        card.SetActive(true);
    }

    public void resume()
    {
        if (!isOpen) return;
        card.SetActive(false);
        if (gameController.ending != LevelEnding.None) return;
        switch (stateBefore)
        {
            case GameState.RUN:
                gameController.resumeGame();
                break;
            case GameState.TUTORIAL:
                gameController.tutorialPause();
                // The pause disabled the controls; a tutorial step that had them on gets them back.
                if (controlsBefore) EventManager.raiseEvent(MyEvent.EnableControls, null);
                break;
        }
    }

    /// <summary>Leaves the level for the menu; nothing of it is recorded.</summary>
    public void backToMenu()
    {
        card.SetActive(false);
        AudioManager.instance.PlaySfx(Global.sfxBasicClickGroup);
        Time.timeScale = 1f;
        World.current.LoadScene(Global.menuSceneName);
    }
}
