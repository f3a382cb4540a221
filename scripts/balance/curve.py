#!/usr/bin/env python3
"""Writes the campaign's turrets, levels and endless sets from one difficulty curve.

The shipped content (src/Game/content/assets.json, levels.json, endless.json) is made by this
script: each level's pace (bullets a second, so presses a second), fall speed, damage, lanes,
colours and timeline follow from its number, through the few tables below. Change a table,
run the script, then measure with `simulate` (docs/balance.md says how and what to look for).
The level names and the tutorial steps are kept from the current levels.json.

    python3 scripts/balance/curve.py [CONTENT_DIR]
"""
import json
import math
import re
import sys
from pathlib import Path

CONTENT = Path(sys.argv[1]) if len(sys.argv) > 1 else Path(__file__).resolve().parents[2] / "src/Game/content"
LEVELS = 50
ENDLESS_SECONDS = 45

# ---- the curve -------------------------------------------------------------------------------

def pace(n):
    """Bullets a second the level fires on average (each needs one press).

    Steep at first, so a new player is asked for something from the first level on, then gentler,
    so the long middle of the campaign climbs in small steps."""
    if n == 2:
        # The slow step's lead-in and pause eat into the level's first seconds.
        return 0.66 * 1.2 * 1.1
    if n == 4:
        # The disable step silences one of the two turrets for 12 s.
        return 0.66 * 1.2 ** 3 * 1.2
    if n <= 8:
        return 0.66 * 1.20 ** (n - 1)
    r8 = 0.66 * 1.20 ** 7
    if n <= 24:
        return r8 * 1.012 ** (n - 8)
    return r8 * 1.012 ** 16 * 1.035 ** (n - 24)


def speed(n):
    """Base fall speed of the level's ordinary bullets (120 falls about 2 units a second)."""
    return round(min(230, 72 + 5.5 * (n - 1) if n <= 10 else 121.5 + 2.6 * (n - 10)) / 5) * 5


def damage(n):
    """Health an ordinary bullet of the level costs when it gets through."""
    if n == 1:
        return 20
    if n <= 3:
        return 25
    return 40


def lanes(n):
    return 1 if n == 1 else 2 if n <= 4 else 3 if n <= 8 else 4


def seconds(n):
    """The level's length: 35 s at first, up to 75 s."""
    return min(75, 35 + 5 * ((n - 1) // 3))


# Colours per lane, by level: red and blue first, yellow at 3, green at 6, all four in every lane later.
def colours(n, lane_count):
    if n <= 2:
        sets = [["Red", "Blue"]] * 2
    elif n <= 5:
        sets = [["Red", "Blue"], ["Red", "Yellow"], ["Blue", "Yellow"]]
    elif n <= 9:
        sets = [["Red", "Yellow"], ["Blue", "Green"], ["Yellow", "Green"], ["Red", "Blue"]]
    elif n <= 16:
        sets = [["Red", "Blue", "Yellow", "Green"], ["Red", "Green"], ["Blue", "Yellow"], ["Red", "Blue", "Yellow", "Green"]]
    else:
        sets = [["Red", "Blue", "Yellow", "Green"]] * 4
    return [list(sets[i % len(sets)]) for i in range(lane_count)]


# Timelines: phase kinds in order with their share of the level's time.
TIMELINES = [
    (1, [("calm", 0.55), ("calm", 0.45)]),
    (2, [("calm", 0.45), ("normal", 0.55)]),
    (3, [("calm", 0.3), ("normal", 0.45), ("fast", 0.25)]),
    (8, [("calm", 0.25), ("normal", 0.4), ("fast", 0.25), ("calm", 0.1)]),
    (16, [("normal", 0.3), ("fast", 0.25), ("calm", 0.2), ("fast", 0.25)]),
    (22, [("normal", 0.25), ("fast", 0.25), ("frantic", 0.12), ("calm", 0.18), ("fast", 0.2)]),
    (32, [("fast", 0.25), ("frantic", 0.2), ("calm", 0.2), ("fast", 0.2), ("frantic", 0.15)]),
]
MULTIPLIER = {"calm": 0.8, "normal": 1.0, "fast": 1.3, "frantic": 1.6}


def timeline(n, total):
    shape = [t for start, t in TIMELINES if n >= start][-1]
    step = 5 if total >= 35 else 1
    secs = [max(step, round(total * share / step) * step) for _, share in shape]
    # Whatever rounding left over goes to (or comes from) the longest phase.
    secs[secs.index(max(secs))] += total - sum(secs)
    return [{"seconds": s, "type": kind} for s, (kind, _) in zip(secs, shape)]


# ---- building the records --------------------------------------------------------------------

def q(x, step):
    return round(round(x / step) * step, 2)


class Assets:
    def __init__(self, old):
        self.old = old
        # What an earlier run of this script made is made again; the hand-named entries stay.
        made = re.compile(r"^(v\d{3}|d\d+|every\d{3}|b\d+x\d+)$")
        keep = lambda key: {e["name"]: e for e in old[key] if not made.match(e["name"])}
        self.speeds, self.damages, self.spawn_times = keep("speeds"), keep("damages"), keep("spawnTimes")
        self.phase_types = old["phaseTypes"]
        self.bullets = keep("bullets")
        self.enemies = {}
        self.speed_of = {e["speed"]: name for name, e in self.speeds.items()}
        self.damage_of = {e["damage"]: name for name, e in self.damages.items()}
        self.spawn_of = {e["spawnTime"]: name for name, e in self.spawn_times.items()}

    def speed(self, v):
        v = int(min(300, max(0, v)))
        if v not in self.speed_of:
            self.speed_of[v] = "v%03d" % v
            self.speeds["v%03d" % v] = {"name": "v%03d" % v, "speed": v}
        return self.speed_of[v]

    def damage(self, d):
        if d not in self.damage_of:
            self.damage_of[d] = "d%d" % d
            self.damages["d%d" % d] = {"name": "d%d" % d, "damage": d}
        return self.damage_of[d]

    def spawn(self, t):
        t = q(min(3.0, max(0.5, t)), 0.05)
        if t not in self.spawn_of:
            name = "every%03d" % round(t * 100)
            self.spawn_of[t] = name
            self.spawn_times[name] = {"name": name, "spawnTime": t}
        return self.spawn_of[t]

    def bullet(self, v, d):
        sv, dv = self.speed(v), self.damage(d)
        for name, b in self.bullets.items():
            if b["speed"] == sv and b["damage"] == dv:
                return name
        name = "b%dx%d" % (v, d)
        self.bullets[name] = {"name": name, "speed": sv, "damage": dv, "prefab": "bulletHeavy" if d >= 40 else "bullet"}
        return name

    def enemy(self, name, rate, kinds, cols, twin, bursts=0.0):
        """A turret firing `rate` shots a second on average at multiplier 1. Plain: a steady stretch,
        then a quicker one. With bursts (their gap in seconds): a steady stretch, then three quick
        shots, which stack up in the lane."""
        phases = None
        if bursts and rate > 0.4:
            b = 3 * bursts
            x = 6.0 if rate >= 0.67 else (3 - b * rate) / (rate - 1 / 3)
            a = min(3.0, x / ((x + b) * rate - 3))
            if 0.5 <= a and x <= 20:
                phases = [{"seconds": round(x, 1), "spawnTime": self.spawn(a)}, {"seconds": round(b, 2), "spawnTime": self.spawn(bursts)}]
        if phases is None:
            phases = [{"seconds": 6, "spawnTime": self.spawn(1.25 / rate)}, {"seconds": 4, "spawnTime": self.spawn(0.78 / rate)}]
        self.enemies[name] = {"name": name, "prefab": "enemyTwin" if twin else "enemy",
                              "phases": phases, "bullets": kinds, "colors": cols}
        return name


def darts(n):
    """Darts among every 12 bullets: twice as fast as the rest, so one can overtake the bullet in
    front of it, and a player slow to clear the lane's front lets it through."""
    return 0 if n == 1 else 3 if n <= 3 else 4 if n == 4 else 5 if n <= 12 else 6


def needles(n):
    """Needles among every 12 bullets from level 4: the fastest bullets there are, through in about a
    second. Quick eyes catch them; slow ones, or a player busy elsewhere, let them through."""
    return 0 if n < 4 else min(3, 1 + (n - 4) // 4)


def kinds_for(assets, n, lighter=0):
    """The level's bullet kinds, each listed as often as it should come among every 12 bullets:
    ordinary ones, darts, needles, and from level 12 one slow heavy one more."""
    v, d = speed(n), damage(n) - lighter
    dart, needle = darts(n), needles(n)
    kinds = [assets.bullet(v, d)] * (12 - dart - needle)
    kinds += [assets.bullet(min(300, round(v * 1.8 / 5) * 5), d)] * dart
    kinds += [assets.bullet(300, d)] * needle
    if n >= 16:
        kinds.append(assets.bullet(max(60, v - 25), d + 15))
    return kinds


def make_level(assets, n, prefix, total=None, lane_count=None, cols=None, rate_scale=1.0, lighter=0, bursts=True):
    total = total or seconds(n)
    lane_count = lane_count or lanes(n)
    phases = timeline(n, total)
    mean_mult = sum(p["seconds"] * MULTIPLIER[p["type"]] for p in phases) / total
    per_enemy = pace(n) * rate_scale / (lane_count * mean_mult)
    kinds = kinds_for(assets, n, lighter)
    cols = cols or colours(n, lane_count)
    names = []
    for i in range(lane_count):
        names.append(assets.enemy("%s%s" % (prefix, "abcd"[i]), per_enemy, kinds, cols[i], twin=(i % 2 == 1), bursts=(0.55 if n <= 8 else 0.65 if n <= 10 else 0.8) if bursts and n >= 4 else 0.0))
    return {"path": "path%d" % lane_count, "enemies": names, "phases": phases}


def read(path):
    text = path.read_text()
    header = "".join(line + "\n" for line in text.splitlines() if line.startswith("//"))
    return header, json.loads(re.sub(r"^\s*//.*$", "", text, flags=re.M))


def main():
    assets_header, assets_old = read(CONTENT / "assets.json")
    levels_header, levels_old = read(CONTENT / "levels.json")
    endless_header, endless_old = read(CONTENT / "endless.json")
    assets = Assets(assets_old)

    levels = []
    for n in range(1, LEVELS + 1):
        old = levels_old["levels"][n - 1]
        if n == 1:
            # The tutorial level keeps its single turret, "trainee", retuned to the curve.
            lvl = make_level(assets, 1, "L01")
            del assets.enemies["L01a"]
            t = assets.enemy("trainee", pace(1) / 0.8, kinds_for(assets, 1), ["Red", "Blue"], twin=False)
            lvl["enemies"] = [t]
        elif n in (2, 3):
            lvl = make_level(assets, n, "L%02d" % n)
            # Levels 2 and 3 share their first turret: the scout the player meets first.
            if n == 2:
                e = assets.enemies.pop("L02a")
                e["name"] = "scoutRB"
                assets.enemies["scoutRB"] = e
            lvl["enemies"][0] = "scoutRB"
        else:
            lvl = make_level(assets, n, "L%02d" % n)
        entry = {"name": old["name"], **lvl}
        if old.get("tutorials"):
            entry["tutorials"] = old["tutorials"]
        levels.append(entry)

    # Endless: one set a level, set k at the pace of level k, with bullets that hit 15 lighter and no
    # bursts (a run is long) and four colours in every set (the colour buttons of an endless run are those of its
    # first set).
    sets = []
    for n in range(1, LEVELS + 1):
        lane_count = max(2, lanes(n))
        if n >= 10:
            cols = colours(max(n, 17), lane_count)
        else:
            cols = ([["Red", "Blue"], ["Yellow", "Green"]] if lane_count == 2 else
                    [["Red", "Blue"], ["Yellow", "Green"], ["Blue", "Yellow"], ["Red", "Green"]][:lane_count])
        lvl = make_level(assets, n, "E%02d" % n, total=ENDLESS_SECONDS, lane_count=lane_count, cols=cols, lighter=15, bursts=False)
        sets.append({"name": "Echo of " + levels[n - 1]["name"], **lvl})

    # The names some checks and tests know stay, in their places; the rest follow.
    kept = ["trainee", "scoutRB", "scoutBY"]
    if "scoutBY" not in assets.enemies:
        assets.enemies["scoutBY"] = dict(assets.enemies["L04b"], name="scoutBY", colors=["Blue", "Yellow"])
    enemies = [assets.enemies[k] for k in kept] + [e for k, e in assets.enemies.items() if k not in kept]
    used = {e["name"] for e in enemies}
    out_assets = {
        "speeds": list(assets.speeds.values()),
        "damages": list(assets.damages.values()),
        "spawnTimes": list(assets.spawn_times.values()),
        "phaseTypes": assets.phase_types,
        "bullets": list(assets.bullets.values()),
        "enemies": enemies,
    }
    levels_out = {k: v for k, v in levels_old.items() if k != "levels"}
    levels_out["levels"] = levels

    def dump(obj):
        # One record a line inside each list: compact, and a change shows as one line in a diff.
        out = ["{"]
        items = list(obj.items())
        for i, (k, v) in enumerate(items):
            comma = "," if i < len(items) - 1 else ""
            if isinstance(v, list):
                out.append('  "%s": [' % k)
                for j, e in enumerate(v):
                    out.append("    " + json.dumps(e, ensure_ascii=False) + ("," if j < len(v) - 1 else ""))
                out.append("  ]" + comma)
            else:
                out.append('  "%s": %s%s' % (k, json.dumps(v), comma))
        out.append("}")
        return "\n".join(out) + "\n"

    (CONTENT / "assets.json").write_text(assets_header + dump(out_assets))
    (CONTENT / "levels.json").write_text(levels_header + dump(levels_out))
    (CONTENT / "endless.json").write_text(endless_header + dump({"sets": sets}))
    for n in (1, 2, 3, 5, 8, 10, 15, 20, 25, 30, 40, 50):
        print("level %2d: %.2f bullets/s, speed %d, damage %d, %d lanes, %d s" % (n, pace(n), speed(n), damage(n), lanes(n), seconds(n)))


if __name__ == "__main__":
    main()
