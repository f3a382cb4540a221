using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Scenes;

/// <summary>
/// The object templates that content names: paths (one child per lane, where the lane's enemy
/// stands), enemies and bullets. Content refers to them by name; each kind has its own table so
/// a level cannot name a bullet as its path.
/// </summary>
public static class Templates
{
    /// <summary>The lanes share the board's width (about 5.6 units at 9:16) in equal strips.</summary>
    public const float boardWidth = 5.6f;
    /// <summary>Height at which enemies settle, just under the time bar.</summary>
    public const float enemyRowY = 3.3f;
    public const int maxLanes = 4;

    static readonly Dictionary<string, Prefab> pathTable = new();
    static readonly Dictionary<string, Prefab> enemyTable = new();
    static readonly Dictionary<string, Prefab> bulletTable = new();

    public static IReadOnlyDictionary<string, Prefab> paths => pathTable;
    public static IReadOnlyDictionary<string, Prefab> enemies => enemyTable;
    public static IReadOnlyDictionary<string, Prefab> bullets => bulletTable;

    static Templates()
    {
        for (int lanes = 1; lanes <= maxLanes; lanes++)
        {
            int n = lanes;
            add(pathTable, "path" + n, name => buildPath(name, n));
        }
        add(enemyTable, "enemy", name => buildEnemy(name, 1));
        add(enemyTable, "enemyTwin", name => buildEnemy(name, 2));
        add(bulletTable, "bullet", buildBullet);
        add(bulletTable, "bulletHeavy", buildBullet);
    }

    /// <summary>The path template for that many lanes.</summary>
    public static Prefab path(int lanes) => pathTable["path" + lanes];

    /// <summary>Centre x of lane i of n.</summary>
    public static float laneX(int lane, int lanes) => -boardWidth / 2f + boardWidth * (lane + 0.5f) / lanes;

    static void add(Dictionary<string, Prefab> table, string name, Func<string, GameObject> build) =>
        table[name] = new Prefab(name, () => build(name));

    static GameObject buildPath(string name, int lanes)
    {
        var root = new GameObject(name);
        for (int i = 0; i < lanes; i++)
        {
            var lane = new GameObject("Lane " + i, root.transform);
            lane.transform.localPosition = new Vector3(laneX(i, lanes), enemyRowY, 0f);
        }
        return root;
    }

    static GameObject buildEnemy(string name, int particlePoints)
    {
        var root = new GameObject(name);
        var muzzle = new GameObject("SpawnPoint", root.transform);
        muzzle.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        for (int i = 0; i < particlePoints; i++)
        {
            var point = new GameObject("ParticlePoint", root.transform);
            float x = particlePoints == 1 ? 0f : (i == 0 ? -0.25f : 0.25f);
            point.transform.localPosition = new Vector3(x, -0.45f, 0f);
        }
        return root;
    }

    static GameObject buildBullet(string name)
    {
        var root = new GameObject(name);
        var border = new GameObject("Border", root.transform);
        border.transform.localPosition = new Vector3(0f, -0.2f, 0f);
        return root;
    }
}
