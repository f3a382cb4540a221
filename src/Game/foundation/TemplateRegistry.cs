using PrismSiege.Platform.Core;

namespace PrismSiege.Game.Foundation;

/// <summary>
/// The object templates content may name, by kind: paths (one child per lane), enemies and
/// bullets. The scenes build the templates and fill a registry; the content reader only looks
/// names up in it. Each kind has its own table, so a level cannot name a bullet as its path.
/// </summary>
public sealed class TemplateRegistry
{
    readonly Dictionary<string, Prefab> pathTable = new(StringComparer.Ordinal);
    readonly Dictionary<string, Prefab> enemyTable = new(StringComparer.Ordinal);
    readonly Dictionary<string, Prefab> bulletTable = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Prefab> paths => pathTable;
    public IReadOnlyDictionary<string, Prefab> enemies => enemyTable;
    public IReadOnlyDictionary<string, Prefab> bullets => bulletTable;

    public void AddPath(Prefab template) => pathTable[template.name] = template;
    public void AddEnemy(Prefab template) => enemyTable[template.name] = template;
    public void AddBullet(Prefab template) => bulletTable[template.name] = template;
}
