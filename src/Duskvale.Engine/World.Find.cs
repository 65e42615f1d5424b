namespace Duskvale.Engine;

public sealed partial class World
{
    /// <summary>The first active object of that name in the loaded scenes (persistent objects last).</summary>
    public GameObject? Find(string name)
    {
        GameObject? found = null;
        Visit(go => { if (found is null && go.Name == name) found = go; return found is null; }, includeInactive: false);
        return found;
    }

    public GameObject? FindWithTag(string tag)
    {
        GameObject? found = null;
        Visit(go => { if (found is null && go.Tag == tag) found = go; return found is null; }, includeInactive: false);
        return found;
    }

    public void FindAllWithTag(string tag, List<GameObject> results) =>
        Visit(go => { if (go.Tag == tag) results.Add(go); return true; }, includeInactive: false);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? found = null;
        Visit(go =>
        {
            var c = go.GetComponent<T>();
            if (c is Component comp && !includeInactive && !comp.Enabled) c = null;
            if (c != null) found = c;
            return found is null;
        }, includeInactive);
        return found;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        Visit(go =>
        {
            foreach (var c in go.ComponentList)
                if (c is T t && !c.DestroyedFlag && (includeInactive || c.Enabled)) results.Add(t);
            return true;
        }, includeInactive);

    /// <summary>Every object of the loaded scenes, depth first, until the visitor returns false.</summary>
    public void Visit(Func<GameObject, bool> visitor, bool includeInactive)
    {
        foreach (var scene in SceneManager.LoadedScenes)
            if (!VisitRoots(scene, visitor, includeInactive)) return;
        VisitRoots(SceneManager.Persistent, visitor, includeInactive);
    }

    private static bool VisitRoots(Scene scene, Func<GameObject, bool> visitor, bool includeInactive)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!VisitTree(roots[i], visitor, includeInactive)) return false;
        return true;
    }

    private static bool VisitTree(GameObject go, Func<GameObject, bool> visitor, bool includeInactive)
    {
        if (go.DestroyedFlag || (!includeInactive && !go.ActiveSelf)) return true;
        if (!visitor(go)) return false;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!VisitTree(children[i].GameObject, visitor, includeInactive)) return false;
        return true;
    }
}
