namespace PrismSiege.Game.Foundation;

/// <summary>
/// Every drawing layer of the game, back to front. World sprites and canvases share one scale
/// (a sprite outside a canvas sorts by its own number, everything on a canvas by the canvas's),
/// so each number here is placed against all the others, not just its neighbours of the same kind.
/// At equal numbers the world's sprites go under the canvases; a canvas's contents are drawn in
/// hierarchy order, the world's sprites in the order they appeared. The services' cards (ads, purchases, leaderboards)
/// come above all of these, at the engine's own card layer.
/// </summary>
public static class DrawLayer
{
    /// <summary>The soft glows behind a level and the menu.</summary>
    public const int Background = -100;
    /// <summary>The faint strip down each lane: just over the backdrop, under everything that moves.</summary>
    public const int LaneStrips = -50;
    /// <summary>Turrets wait behind the control panel and rise over the player's line when their lane opens.</summary>
    public const int Turrets = -20;
    /// <summary>The control panel lies under everything of the player's side, health and score included.</summary>
    public const int ControlPanel = -10;
    /// <summary>Enemies sit under the HUD, so one sliding in from above passes behind the time bar.</summary>
    public const int Enemies = -5;

    /// <summary>
    /// Where the HUD canvases (time, health, score, the player's buttons), the loader and the menu
    /// pages rest; a tutorial step sends a lifted canvas back here.
    /// </summary>
    public const int Default = 0;

    /// <summary>A bullet's body: over the HUD it flies past.</summary>
    public const int Bullets = 10;
    /// <summary>The colour symbol on a bullet, and a heavy bullet's ring.</summary>
    public const int BulletSymbols = Bullets + 1;
    /// <summary>
    /// The front bullet of a lane, the one a press can hit: over every other bullet, so a faster one
    /// catching it up never hides its colour or symbol.
    /// </summary>
    public const int FrontBullet = Bullets + 2;
    /// <summary>The front bullet's symbol and heavy ring.</summary>
    public const int FrontBulletSymbol = Bullets + 3;
    /// <summary>The marker round the front bullet of a lane, over its symbol.</summary>
    public const int FrontMarker = Bullets + 4;
    /// <summary>A lasered bullet's pop: it swells and fades where it was, over the bullets still falling.</summary>
    public const int BulletPops = Bullets + 5;
    /// <summary>The menu's header and page bar, over the pages that scroll under them.</summary>
    public const int MenuBars = 10;
    /// <summary>Bursts and muzzle flashes, over the bullets they come from.</summary>
    public const int Particles = 20;
    /// <summary>The white flash where a bullet was hit, over its burst.</summary>
    public const int ImpactFlash = Particles + 1;
    /// <summary>The laser, over the burst of the bullet it hits.</summary>
    public const int Laser = 30;
    /// <summary>The cool tint of the slow skill and the sweep of the clear, over the board and under the HUD's pop-ups.</summary>
    public const int SkillEffects = Laser + 5;
    /// <summary>The "+N" rising from a hit, over the beam and the board.</summary>
    public const int ScorePops = Laser + 10;
    /// <summary>The level's name card at its start: over play, under the tutorial's overlay.</summary>
    public const int LevelCard = 400;

    /// <summary>The tutorial's dimming overlay: above play and HUD, below what a step lifts and the end fade.</summary>
    public const int TutorialOverlay = 500;
    /// <summary>The menu's dialogs (daily reward, results, rating), over every page.</summary>
    public const int MenuDialogs = 600;
    /// <summary>The privacy consent dialog the loader shows, over the menu's dialogs.</summary>
    public const int Consent = 700;
    /// <summary>The consent dialog opened again from the options page, over the loader's.</summary>
    public const int OptionsConsent = 720;
    /// <summary>The options page's question before the progress is wiped, over the menu's bars.</summary>
    public const int ResetQuestion = 800;
    /// <summary>The red damage splash and the dark fade when a level ends.</summary>
    public const int Effects = 900;

    /// <summary>What a tutorial step brings to the front, over its own overlay.</summary>
    public const int Lifted = 1000;
    /// <summary>The symbol of a bullet a tutorial step brings to the front.</summary>
    public const int LiftedBulletSymbol = Lifted + 1;
    /// <summary>The front marker of a bullet a tutorial step brings to the front.</summary>
    public const int LiftedFrontMarker = Lifted + 2;
    /// <summary>The tutorial's pointing hands, over the skill buttons a step lifts.</summary>
    public const int TutorialHands = Lifted + 10;
    /// <summary>
    /// The pause panel, over everything of the level, what a tutorial step lifts included, so a
    /// pause in a step dims the whole level alike.
    /// </summary>
    public const int Pause = TutorialHands + 10;

    /// <summary>What says a level is a replay or practice, and a replay's controls: over everything of the level.</summary>
    public const int RunBanner = 1100;
}
