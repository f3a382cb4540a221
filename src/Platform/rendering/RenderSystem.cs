using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// Builds the frame's draw list. What passes state down (the canvases and canvas groups) is walked depth first (persistent
/// scene first), passing canvas order and group alpha down to what they hold. Everything else (the
/// world's sprites, particles and lines) is drawn from a list kept up to date as drawings become
/// active and inactive, in the order they did: a board of thousands of bullets costs one look at
/// each of their drawings, not a walk through every object of the hierarchy. Within one layer the
/// world's drawings go under the canvases' and groups' (the board under its interface). The list
/// of the last frame is kept: the pointer hit test reads what the player saw.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    public override int order => SystemOrder.Rendering;

    public readonly DrawList drawList = new();

    /// <summary>The active and enabled drawings outside every canvas and group (see ComponentList).</summary>
    readonly ComponentList worldDrawings = new(ListSlot.System);
    /// <summary>Counts builds: a drawing the walk reached in this build is not drawn again from the list.</summary>
    int stamp;

    /// <summary>A new scene starts from a list of ordinary size; it grows again if the scene needs it.</summary>
    protected override void SceneUnloaded()
    {
        drawList.ReleaseExcess();
        worldDrawings.TrimExcess();
    }

    protected override void Attached(World world) => world.ForEachComponent(c =>
    {
        if (PassesState(c)) CountState(c.gameObject, 1);
        if (c.enabledCallbacksActive && c is IRenderable) worldDrawings.Add(c);
    });

    protected override void ComponentAdded(Component c)
    {
        if (PassesState(c)) CountState(c.gameObject, 1);
    }

    protected override void ComponentRemoved(Component c)
    {
        if (PassesState(c)) CountState(c.gameObject, -1);
        worldDrawings.Remove(c);
    }

    protected override void ComponentActivated(Component c, bool on)
    {
        if (c is not IRenderable) return;
        if (on) worldDrawings.Add(c);
        else worldDrawings.Remove(c);
    }

    protected override void ObjectReparented(GameObject go, Transform? oldParent, Transform? newParent)
    {
        int n = go.stateInTree;
        if (n == 0) return;
        for (var t = oldParent; t != null; t = t.parentField) t.gameObject.stateInTree -= n;
        for (var t = newParent; t != null; t = t.parentField) t.gameObject.stateInTree += n;
    }

    static bool PassesState(Component c) => c is IPassesRenderState;

    /// <summary>Adds to the count of the object and of everything above it.</summary>
    static void CountState(GameObject go, int by)
    {
        for (var t = go.transform; t != null; t = t.parentField) t.gameObject.stateInTree += by;
    }

    /// <summary>Builds the draw list for the current state of the world.</summary>
    public DrawList Build()
    {
        var list = drawList;
        list.Clear();
        list.screenWidth = Screen.width;
        list.screenHeight = Screen.height;
        var cam = Camera.main;
        if (cam != null)
        {
            var p = cam.transform.position;
            list.cameraPosition = new System.Numerics.Vector2(p.X, p.Y);
            list.orthographicSize = cam.orthographicSize;
            list.background = cam.backgroundColor;
        }
        worldShake = cam != null ? cam.shakeOffset : System.Numerics.Vector2.Zero;
        var state = new RenderState { canvasLayer = null, alpha = 1f, blocksRaycasts = true, interactable = true };
        stamp++;
        var world = World.current;
        var roots = world.persistentRoots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], state, list, true, false);
        roots = world.activeRoots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], state, list, true, false);
        DrawWorld(state, list);
        list.Sort();
        return list;
    }

    /// <summary>The drawings outside canvases and groups, in the order they became active.</summary>
    void DrawWorld(in RenderState state, DrawList list)
    {
        var drawings = worldDrawings;
        drawings.CompactIfWorthIt();
        int n = drawings.Count;
        int first = list.Count;
        list.AddUnderFromHere();
        for (int i = 0; i < n; i++)
        {
            MemoryHints.PrefetchWalk(drawings, i, n);
            var c = drawings[i];
            // Reached by the walk: under a canvas or group, drawn there with what they pass down.
            if (c == null || c.walkedFrame == stamp || !c.enabled || c.isDestroyed) continue;
            try { ((IRenderable)c).Render(state, list); }
            catch (Exception e) { World.current.ReportException(c, "Render", e); }
        }
        if (worldShake != System.Numerics.Vector2.Zero) Shift(list, first, worldShake);
    }

    /// <summary>The main camera's shake of this frame, applied to what is drawn outside canvases.</summary>
    System.Numerics.Vector2 worldShake;

    const byte Known = 1, Passes = 2, Draws = 8;

    static byte RoleOf(Component c)
    {
        byte role = c.renderRole;
        if (role != 0) return role;
        role = Known;
        if (c is IPassesRenderState) role |= Passes;
        if (c is IRenderable) role |= Draws;
        c.renderRole = role;
        return role;
    }

    static readonly Component[] none = Array.Empty<Component>();

    /// <summary>Finds again which of the object's components draw and whether one passes state down.</summary>
    static Component[] Survey(GameObject go)
    {
        var comps = go.components;
        int drawing = 0;
        bool passes = false;
        for (int i = 0; i < comps.Count; i++)
        {
            byte role = RoleOf(comps[i]);
            if ((role & Draws) != 0) drawing++;
            if ((role & Passes) != 0) passes = true;
        }
        var result = drawing == 0 ? none : new Component[drawing];
        for (int i = 0, k = 0; i < comps.Count && k < drawing; i++)
            if ((comps[i].renderRole & Draws) != 0) result[k++] = comps[i];
        go.passesRenderState = passes;
        go.drawnBy = result;
        return result;
    }

    /// <summary>Moves the commands an object outside the canvases just added by the shake.</summary>
    static void Shift(DrawList list, int first, System.Numerics.Vector2 by)
    {
        for (int i = first; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.kind == DrawKind.Line)
            {
                c.from += by;
                c.to += by;
            }
            else
            {
                c.matrix.M31 += by.X;
                c.matrix.M32 += by.Y;
            }
        }
    }

    /// <summary>
    /// Walks an object and what is below it. Outside every canvas and group ("plain") it only looks
    /// for the canvases and groups, going down only where the object's count says one is; their
    /// drawings are drawn with the state they pass down and marked, so the world list skips them.
    /// A subtree faded to nothing is still marked, though not drawn.
    /// </summary>
    void Visit(GameObject go, RenderState state, DrawList list, bool plain, bool hidden)
    {
        if (!go.activeInHierarchy) return;
        if (plain && go.stateInTree == 0) return;
        var drawing = go.drawnBy ?? Survey(go);
        if (go.passesRenderState)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                byte role = c.renderRole;
                if ((role & Passes) == 0 || !c.enabled || c.isDestroyed) continue;
                plain = false;
                ((IPassesRenderState)c).PassDown(ref state);
            }
        }
        if (!plain)
        {
            hidden |= state.alpha <= 0.001f && !state.blocksRaycasts;
            int first = list.Count;
            for (int i = 0; i < drawing.Length; i++)
            {
                var c = drawing[i];
                c.walkedFrame = stamp;
                if (hidden || !c.enabled || c.isDestroyed) continue;
                try { ((IRenderable)c).Render(state, list); }
                catch (Exception e) { World.current.ReportException(c, "Render", e); }
            }
            if (state.canvasLayer == null && drawing.Length > 0 && worldShake != System.Numerics.Vector2.Zero) Shift(list, first, worldShake);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, state, list, plain, hidden);
    }
}
