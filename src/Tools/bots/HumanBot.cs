using PrismSiege.Game.Foundation;
using PrismSiege.Game.Play;
using PrismSiege.Game.Skills;
using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Tools.Bots;

/// <summary>
/// Plays a level roughly as a person does, to judge how hard a level feels rather than whether it can
/// be won: a bullet is answered only a reaction time after it became the front of its lane, presses
/// come no faster than a thumb can tap, now and then a press goes to the wrong colour, and when the
/// board fills up it reaches for a skill. It presses through the real buttons, so the game's own rules
/// judge every press. Its own seeded random source makes a run repeat exactly.
/// </summary>
public sealed class HumanBot : Component
{
    /// <summary>Mean and spread (standard deviation) of the reaction time, real seconds.</summary>
    public float reactionMean = 0.35f, reactionSpread = 0.08f;
    /// <summary>No reaction is quicker than this.</summary>
    public float reactionMin = 0.18f;
    /// <summary>The fastest tapping the bot allows itself.</summary>
    public float maxPressesPerSecond = 5f;
    /// <summary>The share of presses that go to another colour of the level.</summary>
    public float wrongPressChance = 0.03f;
    /// <summary>Bullets on the board at which it feels crowded and a skill is wanted.</summary>
    public int crowdedBoard = 6;
    /// <summary>How long the board must stay crowded before the bot notices, real seconds.</summary>
    public float crowdedNotice = 0.5f;
    /// <summary>The share of new front bullets the bot only notices late (its eyes were elsewhere), and how late.</summary>
    public float lateChance, lateMin = 0.8f, lateMax = 1.6f;
    /// <summary>On: a skill is used only once the player has seen it shown, in an earlier level's or this level's tutorial.</summary>
    public bool skillsOnlyOnceShown;

    public int presses, wrongPresses, skillsUsed;
    /// <summary>Real time of every colour press, for checks of the tapping rate.</summary>
    public readonly List<float> pressTimes = new();

    System.Random random = new(1);
    GameController? gc;
    Player? player;
    SpecialSkills? skills;
    readonly Action<MyColor> pressAction;

    // Per lane: the front bullet last seen and when it will have been taken in.
    readonly Bullet?[] front = new Bullet?[Lanes.Count];
    readonly float[] noticedAt = new float[Lanes.Count];
    readonly List<MyColor> levelColours = new(4);
    float nextPressAt;
    float crowdedSince = -1f;
    float tutorialSince = -1f;
    // The skills whose tutorial step was answered in this level.
    bool shownSlow, shownClear, shownDisable;

    /// <summary>
    /// A new player: slow reactions (0.5 to 0.7 s), slower taps, a wrong colour more often, now and
    /// then a bullet noticed a second late, and no skill before its tutorial has shown it.
    /// </summary>
    public void beNovice()
    {
        reactionMean = 0.6f;
        reactionSpread = 0.05f;
        reactionMin = 0.5f;
        maxPressesPerSecond = 3f;
        wrongPressChance = 0.08f;
        crowdedBoard = 5;
        crowdedNotice = 1.2f;
        lateChance = 0.08f;
        skillsOnlyOnceShown = true;
    }

    public HumanBot()
    {
        pressAction = c => press(c);
    }

    /// <summary>Starts the bot's own random source afresh, so the same seed plays the same way.</summary>
    public void seed(int s) => random = new System.Random(s);

    protected override void Update()
    {
        if (!IsAlive(gc))
        {
            // A new level scene: its tutorial has shown nothing yet.
            gc = FindObjectOfType<GameController>();
            shownSlow = shownClear = shownDisable = false;
            Array.Clear(front);
            levelColours.Clear();
        }
        if (!IsAlive(player)) player = FindObjectOfType<Player>();
        if (!IsAlive(skills)) skills = FindObjectOfType<SpecialSkills>();
        if (gc == null || player == null || gc.state == GameState.PAUSE) return;
        float now = Time.unscaledTime;

        if (gc.state == GameState.TUTORIAL)
        {
            // A step's message is read before it is answered.
            if (tutorialSince < 0f) tutorialSince = now;
            if (now - tutorialSince >= reactionMean)
            {
                switch (gc.tutorialManager.getCurrentTutorial().part)
                {
                    case TutorialPart.SLOW: shownSlow = true; break;
                    case TutorialPart.CLEAR: shownClear = true; break;
                    case TutorialPart.DISABLE: shownDisable = true; break;
                }
                PerfectBot.AnswerTutorial(gc, player, pressAction);
            }
            return;
        }
        tutorialSince = -1f;
        if (!player.controlsEnabled) return;
        if (levelColours.Count == 0) collectColours();

        int onBoard = watchFronts(now);
        if (useSkillWhenCrowded(onBoard, now)) return;
        if (now < nextPressAt) return;

        // The lowest front that has been taken in: the most urgent bullet the player knows about.
        Bullet? target = null;
        var enemies = gc.enemies;
        for (int i = 0; i < enemies.Count && i < front.Length; i++)
        {
            var b = front[i];
            if (b == null || now < noticedAt[i]) continue;
            if (target == null || b.transform.position.Y < target.transform.position.Y) target = b;
        }
        if (target == null) return;

        var colour = target.color;
        if (levelColours.Count > 1 && random.NextDouble() < wrongPressChance)
        {
            var other = levelColours[random.Next(levelColours.Count - 1)];
            colour = other == colour ? levelColours[levelColours.Count - 1] : other;
            wrongPresses++;
        }
        press(colour);
        // Taps are spaced at least 1/max apart, a little more at random.
        nextPressAt = now + 1f / maxPressesPerSecond + (float)random.NextDouble() * 0.04f;
    }

    void collectColours()
    {
        foreach (var enemy in gc!.enemies)
            foreach (var c in enemy.stats.bulletColors)
                if (!levelColours.Contains(c)) levelColours.Add(c);
    }

    /// <summary>Notes a new front bullet in each lane with its reaction time; returns the bullets on the board.</summary>
    int watchFronts(float now)
    {
        int total = 0;
        var enemies = gc!.enemies;
        for (int i = 0; i < enemies.Count && i < front.Length; i++)
        {
            var q = enemies[i].line.bullets;
            total += q.Count;
            var b = q.Count > 0 ? q.Peek() : null;
            if (b != null && b.isBeingDestroyed) b = null;
            if (b != front[i])
            {
                front[i] = b;
                noticedAt[i] = now + reaction();
                if (lateChance > 0f && random.NextDouble() < lateChance)
                    noticedAt[i] += lateMin + (float)random.NextDouble() * (lateMax - lateMin);
            }
        }
        return total;
    }

    float reaction()
    {
        // A normal draw (Box-Muller), held above the quickest reaction.
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        double z = Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
        return MathF.Max(reactionMin, reactionMean + reactionSpread * (float)z);
    }

    /// <summary>Once the board has stayed crowded long enough to notice: clear, else slow, else disable.</summary>
    bool useSkillWhenCrowded(int onBoard, float now)
    {
        if (onBoard < crowdedBoard)
        {
            crowdedSince = -1f;
            return false;
        }
        if (crowdedSince < 0f) crowdedSince = now;
        if (now - crowdedSince < crowdedNotice || now < nextPressAt || skills == null) return false;
        var prefs = Prefs.instance!;
        var cp = gc!.playerCanvas;
        if ((knows(TutorialPart.CLEAR, shownClear) && tryUse(cp.actionClear.button, prefs.clearCount.Value, skills.clearCooldown))
            || (knows(TutorialPart.SLOW, shownSlow) && tryUse(cp.actionSlow.button, prefs.slowCount.Value, skills.slowCooldown))
            || (knows(TutorialPart.DISABLE, shownDisable) && tryUse(cp.actionDisable.button, prefs.disableCount.Value, skills.disableCooldown)))
        {
            skillsUsed++;
            crowdedSince = -1f;
            nextPressAt = now + 1f / maxPressesPerSecond;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the player knows the skill: always, unless it waits to be shown; then once a level
    /// before the one it has reached carried the skill's tutorial, or this level's step was answered.
    /// </summary>
    bool knows(TutorialPart part, bool shownHere)
    {
        if (!skillsOnlyOnceShown || shownHere) return true;
        var catalogue = LevelsContainer.instance;
        int reached = Prefs.instance?.nextLevelIndex.Value ?? 0;
        if (catalogue == null) return false;
        for (int i = 0; i < reached && i < catalogue.allLevels.Count; i++)
            foreach (var step in catalogue.allLevels[i].tutorials)
                if (step.part == part) return true;
        return false;
    }

    bool tryUse(Button button, int count, SkillCooldown cooldown)
    {
        if (count <= 0 || cooldown.IsCooldown || !button.interactable) return false;
        click(button);
        return true;
    }

    /// <summary>How the bot presses a button: a click (unset), or for instance through the button's key, so a taped run has the press.</summary>
    public Action<Button>? pressWith;

    void click(Button button)
    {
        if (pressWith != null) pressWith(button);
        else button.Click();
    }

    void press(MyColor colour)
    {
        var button = gc!.playerCanvas.getButtonBasedOnColor(colour);
        if (button == null) return;
        presses++;
        pressTimes.Add(Time.unscaledTime);
        click(button);
    }
}
