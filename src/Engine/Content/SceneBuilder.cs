/*
 * Turns object definitions into live objects in two passes. CreateTree makes the objects and
 * components and records each object in the BuildContext; Build then creates and sets the field
 * values, so a reference can point to any object of the scene, wherever it stands in the tree. The
 * runtime hears of the roots only once the fields are set, and the content checks come last.
 */
namespace Roomlock.Engine;

/// <summary>Creates a prepared scene's objects in a scene and runs the components' own content checks once.</summary>
internal static class SceneBuilder
{
    /// <summary>Creates a prepared scene's objects in a scene (no lifecycle calls yet) and checks them once.</summary>
    public static IReadOnlyList<GameObject> Build(PreparedScene ps, Runtime runtime, Scene scene)
    {
        var ctx = new BuildContext();
        var roots = new List<GameObject>();
        foreach (var d in ps.Roots) roots.Add(CreateTree(d, null, runtime, scene, ctx));
        foreach (var (def, go) in ctx.Objects)
        {
            // Pairing by index works because CreateTree attaches components in definition order;
            // nothing may be inserted ahead of them.
            for (int i = 0; i < def.Components.Count; i++)
            {
                var cd = def.Components[i];
                var comp = go.components[i];
                foreach (var (f, t) in cd.Fields) f.SetValue(comp, t.Create(ctx));
            }
        }
        foreach (var r in roots) runtime.RootAdded(r, scene);
        if (!ps.Checked)
        {
            var problems = new List<ContentProblem>();
            var lines = new List<string>();
            foreach (var go in ctx.Objects.Values)
                foreach (var c in go.components)
                    if (c is IContentCheck check)
                    {
                        lines.Clear();
                        check.CheckContent(lines);
                        foreach (var line in lines) problems.Add(new ContentProblem(ps.File, go.Path, c.GetType().Name, line));
                    }
            // Problems of all components are gathered first, so one exception reports them
            // together. Checked stays false then, and the next build checks again.
            if (problems.Count > 0) throw new ContentException(problems);
            ps.Checked = true;
        }
        return roots;
    }

    private static GameObject CreateTree(ObjectDef d, GameObject? parent, Runtime rt, Scene scene, BuildContext ctx)
    {
        var go = new GameObject(rt, d.FinalName, scene);
        ctx.Objects[d] = go;
        if (parent != null) go.SetParent(parent, false);
        go.Tag = d.Tag;
        go.Layer = d.Layer;
        if (!d.Active) go.SetActive(false);
        // Set after SetParent, so these values are relative to the parent.
        go.Transform.LocalPosition = d.Position;
        go.Transform.LocalRotation = d.Rotation;
        go.Transform.LocalScale = d.Scale;
        foreach (var cd in d.Components)
        {
            var c = (Component)Activator.CreateInstance(cd.Type, nonPublic: true)!;
            c.InitEnabled(cd.Enabled);
            rt.AttachComponent(go, c, awake: false);
        }
        foreach (var ch in d.Children) CreateTree(ch, go, rt, scene, ctx);
        return go;
    }
}
