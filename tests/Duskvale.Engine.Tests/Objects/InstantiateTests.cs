/*
 * Checks what Instantiate makes of a template: references into the template's tree must point at
 * the clone's matching parts, references out of it stay, collections and [DeepCopy] data are
 * copied, and [NotCloned] fields start as in a new component. The nested components and data
 * classes each hold field shapes that a copier could get wrong. Tests build a template, clone it,
 * then compare the clone with the template and often with a second clone, so that shared data
 * shows up. Later tests cover the pose, the parent and when Awake and Start run.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Objects;

/// <summary>Cloning templates: inner references follow the clone, outer ones stay, mutable data is copied.</summary>
public class InstantiateTests
{
    /// <summary>
    /// A clone gets an instance of its own, and the object reference inside it is redirected like
    /// one held directly by a component.
    /// </summary>
    [DeepCopy]
    public sealed class Settings
    {
        public int Level;
        public GameObject? Muzzle;
    }

    /// <summary>
    /// Next can lead back to the same link, which makes a cycle the copier has to end.
    /// </summary>
    [DeepCopy]
    public sealed class Link
    {
        public int Value;
        public Link? Next;
    }

    /// <summary>
    /// Gives one component two routes to the same link, a field and a list.
    /// </summary>
    private sealed class Holder : Component
    {
        public Link? Held;
        public List<Link> All = new();
    }

    /// <summary>Plain data without [DeepCopy]: clones share it, as they share meshes and materials.</summary>
    public sealed class SharedArt { }

    private sealed class Rig : Component
    {
        public GameObject? Muzzle;            // inside the tree
        public Transform? MuzzleTransform;    // inside the tree, a component
        public Rig? Self;                     // the component itself
        public GameObject? World_;            // outside the tree
        public GameObject[] Parts = Array.Empty<GameObject>();
        public List<Transform> Sockets = new();
        public List<int> Numbers = new();
        /// <summary>
        /// The comparer is part of what has to be copied: with a default one, the clone would no
        /// longer find "RIFLE" under "Rifle".
        /// </summary>
        public Dictionary<string, int> Ammo = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<GameObject> Seen = new();
        public Settings Config = new();
        public SharedArt? Shared;
        [NotCloned] public int Counter;
        [NotCloned] public List<int>? Cache;
        // Run-time state with a starting value other than the type's default.
        [NotCloned] public int Slot = -1;
        [NotCloned] public Quaternion Bend = Quaternion.Identity;
        [NotCloned] public List<int> Seen2 = new() { 7 };
        /// <summary>
        /// Copied like any other list. The template's stays empty because templates get no
        /// lifecycle calls, so a clone's list holds only its own.
        /// </summary>
        public List<string> Calls = new();

        protected override void Awake() => Calls.Add("Awake " + Name);
        protected override void Start() => Calls.Add("Start " + Name);
    }

    [DeepCopy]
    public class Shape
    {
        public GameObject? Anchor;
    }

    /// <summary>
    /// Held through a field of type Shape, so it is copied whole only if the copier goes by the
    /// object's run-time type.
    /// </summary>
    public sealed class Ring : Shape
    {
        public readonly List<GameObject> Points = new();
    }

    /// <summary>
    /// Private readonly fields of a base class, one to be copied and one marked [NotCloned]; the
    /// properties only let the tests see them.
    /// </summary>
    private class Base : Component
    {
        private readonly List<GameObject> _targets = new();
        public List<GameObject> Targets => _targets;
        [NotCloned] private readonly Dictionary<int, int> _cache = new() { [1] = 1 };
        public Dictionary<int, int>? Cache => _cache;
    }

    /// <summary>
    /// One grid holds references that must be redirected and the other plain numbers; both need an
    /// array of their own in the clone.
    /// </summary>
    private sealed class Derived : Base
    {
        public Shape? Outline;
        public GameObject?[,] Grid = new GameObject?[2, 2];
        public float[,] Heights = new float[2, 2];
    }

    /// <summary>
    /// The gun and its muzzle are templates, while outside is a live object of the world, so the
    /// rig mixes references within the tree with one that leaves it.
    /// </summary>
    private static (GameObject Template, Rig Rig, GameObject Muzzle, GameObject Outside) BuildTemplate(World world)
    {
        var outside = world.CreateObject("outside");
        var template = GameObject.CreateTemplate("gun");
        var muzzle = GameObject.CreateTemplate("muzzle");
        muzzle.Transform.SetParent(template.Transform, false);
        // Set after parenting, so the muzzle sits 1 ahead of the gun; the pose test relies on this
        // offset.
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 1);
        var rig = template.AddComponent<Rig>();
        rig.Muzzle = muzzle;
        rig.MuzzleTransform = muzzle.Transform;
        rig.Self = rig;
        rig.World_ = outside;
        rig.Parts = new[] { template, muzzle, outside };
        rig.Sockets = new List<Transform> { muzzle.Transform, outside.Transform };
        rig.Numbers = new List<int> { 1, 2, 3 };
        rig.Ammo["Rifle"] = 30;
        rig.Seen.Add(muzzle);
        rig.Config = new Settings { Level = 4, Muzzle = muzzle };
        rig.Shared = new SharedArt();
        // From here on the [NotCloned] fields get values unlike their initialisers, so a field
        // copied by mistake would show: Seen2, for one, holds 7 and 8 here but must hold only 7 in
        // a clone.
        rig.Counter = 9;
        rig.Cache = new List<int> { 5 };
        rig.Slot = 3;
        rig.Bend = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        rig.Seen2.Add(8);
        return (template, rig, muzzle, outside);
    }

    [Fact]
    public void InnerReferencesPointIntoTheCloneAndOuterOnesStay()
    {
        using var world = TestWorlds.New();
        var (template, rig, muzzle, outside) = BuildTemplate(world);
        var clone = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var c = clone.GetComponent<Rig>()!;
        var cloneMuzzle = clone.Transform.GetChild(0).GameObject;

        Assert.NotSame(rig, c);
        Assert.Same(cloneMuzzle, c.Muzzle);
        Assert.Same(cloneMuzzle.Transform, c.MuzzleTransform);
        Assert.Same(c, c.Self);
        Assert.Same(outside, c.World_);
        // One array mixes the root, a child and an outside object, so each element must be decided
        // on its own and the order kept.
        Assert.Equal(new[] { clone, cloneMuzzle, outside }, c.Parts);
        Assert.Equal(new[] { cloneMuzzle.Transform, outside.Transform }, c.Sockets);
        Assert.Same(cloneMuzzle, c.Config.Muzzle);
        Assert.Contains(cloneMuzzle, c.Seen);
        Assert.Same(rig.Shared, c.Shared);
        // The template is untouched.
        Assert.Same(muzzle, rig.Muzzle);
        Assert.Equal(new[] { template, muzzle, outside }, rig.Parts);
    }

    [Fact]
    public void ClonesGetTheirOwnCollectionsAndNotClonedFieldsStartAsInANewComponent()
    {
        using var world = TestWorlds.New();
        var (template, rig, _, _) = BuildTemplate(world);
        // Two clones of one template, so that data shared between clones is found as well as data
        // shared with the template.
        var a = EngineObject.Instantiate(template).GetComponent<Rig>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Rig>()!;

        a.Numbers.Add(4);
        a.Parts[0] = null!;
        // Written in lower case on purpose: it has to replace the entry "Rifle" in this clone
        // instead of adding a second one.
        a.Ammo["rifle"] = 1;
        a.Config.Level = 99;
        Assert.Equal(new[] { 1, 2, 3 }, b.Numbers);
        Assert.Equal(new[] { 1, 2, 3 }, rig.Numbers);
        Assert.NotNull(b.Parts[0]);
        Assert.Equal(30, b.Ammo["RIFLE"]);  // the copy keeps the case-blind comparer
        Assert.Equal(1, a.Ammo["RIFLE"]);
        Assert.Equal(4, b.Config.Level);
        Assert.NotSame(a.Calls, b.Calls);

        Assert.Equal(0, a.Counter);
        Assert.Null(a.Cache);
        Assert.Equal(9, rig.Counter);
        // Their initialisers hold in a clone: a -1 stays -1 and a rotation stays a rotation, not the zero quaternion.
        Assert.Equal(-1, a.Slot);
        Assert.Equal(Quaternion.Identity, a.Bend);
        Assert.Equal(new[] { 7 }, a.Seen2);
        Assert.NotSame(a.Seen2, b.Seen2);
        Assert.Equal(3, rig.Slot);
    }

    // A data object reached through several fields, lists or components of one tree (a stack held in
    // a list and named by a slot) must stay one object in the clone, or the clone's fields drift apart.
    [Fact]
    public void ADataObjectReachedTwiceIsCopiedOnceAndCyclesEnd()
    {
        using var world = TestWorlds.New();
        var template = GameObject.CreateTemplate("box");
        var child = GameObject.CreateTemplate("lid");
        child.Transform.SetParent(template.Transform, false);
        var shared = new Link { Value = 1 };
        // The link points at itself, so a copier that did not remember what it had already copied
        // would never finish.
        shared.Next = shared;
        var root = template.AddComponent<Holder>();
        root.Held = shared;
        root.All.Add(shared);
        // The same link is now reached by four routes: the root's field, its list, the lid's field
        // and the link's own Next. All four must lead to one copy per clone.
        child.AddComponent<Holder>().Held = shared;

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Link Held(GameObject o) => o.GetComponent<Holder>()!.Held!;
        var copy = Held(a);

        Assert.NotSame(shared, copy);
        Assert.NotSame(copy, Held(b));
        Assert.Same(copy, a.GetComponent<Holder>()!.All[0]);
        Assert.Same(copy, Held(a.Transform.GetChild(0).GameObject));
        Assert.Same(copy, copy.Next);
        copy.Value = 5;
        // Changing the first clone's copy to 5 leaves both the template's link and the second
        // clone's at 1.
        Assert.Equal((1, 1), (shared.Value, Held(b).Value));
    }

    // Fields the compiled copy must reach as well as plain public ones: readonly and private fields
    // of a base class, a data object of a type derived from its field's, and arrays of two dimensions.
    [Fact]
    public void ReadonlyBaseFieldsDerivedDataAndGridsAreCopiedLikeAnyField()
    {
        using var world = TestWorlds.New();
        var template = GameObject.CreateTemplate("fence");
        var post = GameObject.CreateTemplate("post");
        post.Transform.SetParent(template.Transform, false);
        var outside = world.CreateObject("outside");
        var d = template.AddComponent<Derived>();
        d.Targets.Add(post);
        d.Targets.Add(outside);
        var ring = new Ring { Anchor = post };
        ring.Points.Add(post);
        d.Outline = ring;
        d.Grid[1, 0] = post;
        d.Grid[0, 1] = outside;
        d.Heights[1, 1] = 3f;

        var clone = EngineObject.Instantiate(template);
        var c = clone.GetComponent<Derived>()!;
        var clonePost = clone.Transform.GetChild(0).GameObject;

        Assert.NotSame(d.Targets, c.Targets);
        Assert.Equal(new[] { clonePost, outside }, c.Targets);
        // The base class's run-time dictionary starts as its initialiser makes it, one per clone.
        Assert.NotSame(d.Cache, c.Cache);
        Assert.Equal(new Dictionary<int, int> { [1] = 1 }, c.Cache);
        // IsType accepts the exact type only, so a plain Shape copied from a Ring would fail here.
        var copy = Assert.IsType<Ring>(c.Outline);
        Assert.NotSame(ring, copy);
        Assert.Same(clonePost, copy.Anchor);
        Assert.NotSame(ring.Points, copy.Points);
        Assert.Equal(new[] { clonePost }, copy.Points);
        Assert.NotSame(d.Grid, c.Grid);
        Assert.Same(clonePost, c.Grid[1, 0]);
        Assert.Same(outside, c.Grid[0, 1]);
        Assert.NotSame(d.Heights, c.Heights);
        Assert.Equal(3f, c.Heights[1, 1]);
        Assert.Equal(new[] { post, outside }, d.Targets); // the template is untouched
    }

    [Fact]
    public void AClonePlacedUnderAParentTakesTheGivenWorldPoseAndWakesAtOnce()
    {
        using var world = TestWorlds.New();
        var (template, rig, _, _) = BuildTemplate(world);
        var parent = world.CreateObject("holder");
        // Keeps world and local positions apart: if the given position were taken as local to this
        // parent, the clone would end up at x = 11 instead of 1.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var rotation = Rot.Euler(0, 90, 0);

        var clone = EngineObject.Instantiate(template, new Vector3(1, 2, 3), rotation, parent.Transform);
        var c = clone.GetComponent<Rig>()!;
        Assert.Same(parent.Transform, clone.Transform.Parent);
        AssertNear(new Vector3(1, 2, 3), clone.Transform.Position);
        AssertNear(new Vector3(2, 2, 3), clone.Transform.GetChild(0).Position); // muzzle 1 m ahead, ahead is +X after the yaw
        // Awake has run by the time Instantiate returns, before any step; Start waits for the
        // world's next step.
        Assert.Equal(new[] { "Awake gun" }, c.Calls);
        Assert.Empty(rig.Calls); // templates get no lifecycle calls
        world.Step(0.01f);
        Assert.Equal(new[] { "Awake gun", "Start gun" }, c.Calls);
        Assert.Same(clone, world.Find("gun"));
        Assert.Same(clone.Transform.GetChild(0).GameObject, world.Find("muzzle")); // the template's own is not in the world
    }

    /// <summary>
    /// The whole object is cloned, and the result is the component in the clone that matches the
    /// one passed in. The pose applies to that clone's object.
    /// </summary>
    [Fact]
    public void InstantiatingAComponentReturnsTheCloneOfThatComponent()
    {
        using var world = TestWorlds.New();
        var (_, rig, _, _) = BuildTemplate(world);
        var extra = rig.GameObject.AddComponent<MeshRenderer>();
        var cloned = EngineObject.Instantiate(extra, Vector3.UnitY, Quaternion.Identity);
        Assert.NotSame(extra, cloned);
        Assert.Same(cloned, cloned.GameObject.GetComponent<MeshRenderer>());
        AssertNear(Vector3.UnitY, cloned.Transform.Position);
    }

    /// <summary>
    /// The inactive state is copied, which holds Awake back; SetActive then runs it at once,
    /// without a step.
    /// </summary>
    [Fact]
    public void AnInactiveTemplateClonesInactiveAndWakesWhenActivated()
    {
        using var world = TestWorlds.New();
        var (template, _, _, _) = BuildTemplate(world);
        template.SetActive(false);
        var clone = EngineObject.Instantiate(template);
        var c = clone.GetComponent<Rig>()!;
        Assert.False(clone.ActiveSelf);
        Assert.Empty(c.Calls);
        clone.SetActive(true);
        Assert.Equal(new[] { "Awake gun" }, c.Calls);
    }

    /// <summary>
    /// Rotations leave small rounding errors, so positions are compared by distance and not for
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
