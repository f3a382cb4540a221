using PrismSiege.Platform.Core;
using PrismSiege.Platform.UI;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// Builds the frame's draw list by walking the active objects depth first (persistent scene first),
/// passing canvas order and canvas-group alpha down, and asking each drawing component for its
/// commands. The list of the last frame is kept: the pointer hit test reads what the player saw.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    public override int order => SystemOrder.Rendering;

    public readonly DrawList drawList = new();

    /// <summary>A new scene starts from a list of ordinary size; it grows again if the scene needs it.</summary>
    protected override void SceneUnloaded() => drawList.ReleaseExcess();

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
        var world = World.current;
        var roots = world.persistentRoots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], state, list);
        roots = world.activeRoots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], state, list);
        list.Sort();
        return list;
    }

    /// <summary>The main camera's shake of this frame, applied to what is drawn outside canvases.</summary>
    static System.Numerics.Vector2 worldShake;

    const byte Known = 1, IsCanvas = 2, IsGroup = 4, Draws = 8;

    static byte RoleOf(Component c)
    {
        byte role = c.renderRole;
        if (role != 0) return role;
        role = Known;
        if (c is Canvas) role |= IsCanvas;
        if (c is CanvasGroup) role |= IsGroup;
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
            if ((role & (IsCanvas | IsGroup)) != 0) passes = true;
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

    static void Visit(GameObject go, RenderState state, DrawList list)
    {
        if (!go.activeInHierarchy) return;
        var drawing = go.drawnBy ?? Survey(go);
        if (go.passesRenderState)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                byte role = c.renderRole;
                if ((role & (IsCanvas | IsGroup)) == 0 || !c.enabled || c.isDestroyed) continue;
                if ((role & IsCanvas) != 0)
                {
                    var canvas = (Canvas)c;
                    if (state.canvasLayer == null) canvas.Fit();
                    state.canvasLayer = canvas.sortingOrder;
                }
                else
                {
                    var group = (CanvasGroup)c;
                    state.alpha *= group.alpha;
                    state.blocksRaycasts &= group.blocksRaycasts;
                    state.interactable &= group.interactable;
                }
            }
        }
        if (state.alpha <= 0.001f && !state.blocksRaycasts) return;
        int first = list.Count;
        for (int i = 0; i < drawing.Length; i++)
        {
            var c = drawing[i];
            if (!c.enabled || c.isDestroyed) continue;
            try { ((IRenderable)c).Render(state, list); }
            catch (Exception e) { World.current.ReportException(c, "Render", e); }
        }
        if (state.canvasLayer == null && drawing.Length > 0 && worldShake != System.Numerics.Vector2.Zero) Shift(list, first, worldShake);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, state, list);
    }
}
