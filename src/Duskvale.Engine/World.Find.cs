/*
 * Searches the object trees by name, tag or component type, and offers a general visitor walk.
 * Public methods go through the loaded scenes in list order and then the persistent scene, handing
 * each scene's roots to a recursive private helper. The helpers work depth first, parent before
 * children, and an object that Skipped rejects takes its whole subtree out of the search. Nothing
 * is indexed or remembered between calls, so a search that finds nothing walks all the trees it
 * may enter.
 */
namespace Duskvale.Engine;

public sealed partial class World
{
    // The finds walk the trees directly instead of through Visit: a closure per call would allocate,
    // and rules look objects up by name or tag every frame.

    /// <summary>The first active object of that name in the loaded scenes (persistent objects last).</summary>
    public GameObject? Find(string name)
    {
        var loaded = SceneManager.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++)
        {
            var found = FindInRoots(loaded[s].Roots, name, byTag: false);
            if (found is not null) return found;
        }
        // Reached only when no loaded scene has a match, so a persistent object loses to a loaded
        // one of the same name.
        return FindInRoots(SceneManager.Persistent.Roots, name, byTag: false);
    }

    /// <summary>The first active object with that tag in the loaded scenes (persistent objects last).</summary>
    public GameObject? FindWithTag(string tag)
    {
        var loaded = SceneManager.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++)
        {
            var found = FindInRoots(loaded[s].Roots, tag, byTag: true);
            if (found is not null) return found;
        }
        return FindInRoots(SceneManager.Persistent.Roots, tag, byTag: true);
    }

    /// <summary>Appends every active object with that tag to <paramref name="results"/>.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        var loaded = SceneManager.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++) CollectTagged(loaded[s].Roots, tag, results);
        CollectTagged(SceneManager.Persistent.Roots, tag, results);
    }

    /// <summary>The first enabled component of type T on an active object; disabled ones and inactive objects too on request.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // T is only constrained to be a class, so an interface works as well as a component type.
        var loaded = SceneManager.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++)
        {
            var found = FirstOfType<T>(loaded[s].Roots, includeInactive);
            if (found is not null) return found;
        }
        return FirstOfType<T>(SceneManager.Persistent.Roots, includeInactive);
    }

    /// <summary>Appends every component of type T (enabled, on active objects, unless asked otherwise).</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Results are appended in walk order, with persistent objects last, and existing entries
        // stay in the list.
        var loaded = SceneManager.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++) CollectOfType(loaded[s].Roots, results, includeInactive);
        CollectOfType(SceneManager.Persistent.Roots, results, includeInactive);
    }

    /// <summary>Every object of the loaded scenes, depth first, until the visitor returns false.</summary>
    public void Visit(Func<GameObject, bool> visitor, bool includeInactive)
    {
        // A false from the visitor ends the whole walk, so the remaining scenes and the persistent
        // one are not visited either.
        foreach (var scene in SceneManager.LoadedScenes)
            if (!VisitRoots(scene, visitor, includeInactive)) return;
        VisitRoots(SceneManager.Persistent, visitor, includeInactive);
    }

    /// <summary>
    /// Testing ActiveSelf alone is enough because the walks start at the roots and stop at an
    /// inactive object, so the ancestors have already passed. A destroyed object is skipped even
    /// when inactive ones are wanted.
    /// </summary>
    private static bool Skipped(GameObject go, bool includeInactive) =>
        go.DestroyedFlag || (!includeInactive && !go.ActiveSelf);

    private static GameObject? FindInRoots(List<GameObject> roots, string text, bool byTag)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindInTree(roots[i], text, byTag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Depth first means a deep match can win over a shallow one: if the first child has a matching
    /// grandchild and the second child matches itself, the one under the first child is returned.
    /// </summary>
    private static GameObject? FindInTree(GameObject go, string text, bool byTag)
    {
        if (Skipped(go, includeInactive: false)) return null;
        // The comparison is ordinal and case-sensitive, so "player" does not find "Player".
        if ((byTag ? go.Tag : go.Name) == text) return go;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindInTree(children[i].GameObject, text, byTag);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectTagged(List<GameObject> roots, string tag, List<GameObject> results)
    {
        for (int i = 0; i < roots.Count; i++) CollectTaggedInTree(roots[i], tag, results);
    }

    private static void CollectTaggedInTree(GameObject go, string tag, List<GameObject> results)
    {
        if (Skipped(go, includeInactive: false)) return;
        // A match does not end the descent, so tagged objects below a tagged parent are collected
        // too.
        if (go.Tag == tag) results.Add(go);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectTaggedInTree(children[i].GameObject, tag, results);
    }

    private static T? FirstOfType<T>(List<GameObject> roots, bool includeInactive) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FirstOfTypeInTree<T>(roots[i], includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Components of the object itself are tried in list order before its children are entered, so
    /// a parent's component comes ahead of one further down.
    /// </summary>
    private static T? FirstOfTypeInTree<T>(GameObject go, bool includeInactive) where T : class
    {
        if (Skipped(go, includeInactive)) return null;
        var comps = go.ComponentList;
        // Counts is given the component rather than t, since a T that is an interface need not
        // expose the enabled or destroyed state.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && Counts(comps[i], includeInactive)) return t;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FirstOfTypeInTree<T>(children[i].GameObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectOfType<T>(List<GameObject> roots, List<T> results, bool includeInactive) where T : class
    {
        for (int i = 0; i < roots.Count; i++) CollectOfTypeInTree(roots[i], results, includeInactive);
    }

    /// <summary>
    /// Adds components, not objects: one object with two matching components contributes two
    /// entries.
    /// </summary>
    private static void CollectOfTypeInTree<T>(GameObject go, List<T> results, bool includeInactive) where T : class
    {
        if (Skipped(go, includeInactive)) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && Counts(comps[i], includeInactive)) results.Add(t);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectOfTypeInTree(children[i].GameObject, results, includeInactive);
    }

    /// <summary>
    /// Checks only the component's own state, as Skipped has already judged the object.
    /// includeInactive therefore lifts both limits, admitting disabled components as well as
    /// inactive objects, but not destroyed ones.
    /// </summary>
    private static bool Counts(Component c, bool includeInactive) => !c.DestroyedFlag && (includeInactive || c.Enabled);

    /// <summary>
    /// Returns false only when the visitor asked to stop, which lets Visit give up on later scenes;
    /// a scene without roots returns true.
    /// </summary>
    private static bool VisitRoots(Scene scene, Func<GameObject, bool> visitor, bool includeInactive)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!VisitTree(roots[i], visitor, includeInactive)) return false;
        return true;
    }

    private static bool VisitTree(GameObject go, Func<GameObject, bool> visitor, bool includeInactive)
    {
        // True here means carry on: a skipped object loses its subtree, but its siblings are still
        // visited.
        if (Skipped(go, includeInactive)) return true;
        // The visitor sees a parent before its children, and its false travels up through every
        // level of the recursion. It cannot be used to leave out just one branch.
        if (!visitor(go)) return false;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!VisitTree(children[i].GameObject, visitor, includeInactive)) return false;
        return true;
    }
}
