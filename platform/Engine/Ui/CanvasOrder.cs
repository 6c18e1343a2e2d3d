namespace Brackenfall.Engine;

/// <summary>The order in which interfaces are drawn, which is also the order in which they are hit (last drawn, first hit).</summary>
public static class CanvasOrder
{
    /// <summary>Active root canvases by sort order, then scene and tree order.</summary>
    public static List<Canvas> RootCanvases(EngineLoop loop)
    {
        var found = new List<Canvas>();
        foreach (var scene in loop.SceneRegistry.AllScenes)
            foreach (var root in scene.RootList)
                Collect(root, found);
        // List.Sort is not stable; order by (sort order, position found) instead.
        var indexed = found.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i);
        return indexed.Select(p => p.c).ToList();

        static void Collect(SceneObject o, List<Canvas> into)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
            {
                into.Add(canvas);
                return; // nested canvases are laid out and drawn as part of this one
            }
            foreach (var child in o.Children) Collect(child, into);
        }
    }

    /// <summary>Enabled graphics of a canvas's tree on active objects, depth first, parents before children.</summary>
    public static void Graphics(Canvas canvas, List<Graphic> into)
    {
        Walk(canvas.SceneObject, into);

        static void Walk(SceneObject o, List<Graphic> into)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components)
                if (c is Graphic { IsActiveAndEnabled: true } g) into.Add(g);
            foreach (var child in o.Children) Walk(child, into);
        }
    }
}
