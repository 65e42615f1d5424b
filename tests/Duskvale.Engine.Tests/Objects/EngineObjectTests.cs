/*
 * Pins down the null semantics of EngineObject: a destroyed object stays a valid C# reference but
 * compares equal to null. The theory brings one subject into each state and puts it through the
 * operators, the bool conversion, Equals and IsDestroyed, which must all agree. A second test
 * covers comparing two objects with each other.
 */
namespace Duskvale.Engine.Tests.Objects;

/// <summary>Destroyed objects and components compare equal to null, the way rules test vanished references.</summary>
public class EngineObjectTests
{
    private sealed class Marker : Component { }

    public enum Case { LiveObject, ChildOfDestroyedObject, DestroyedObject, ComponentOfDestroyedObject, DestroyedComponent, DestroyedTemplate }

    public static TheoryData<Case, bool> Cases => new()
    {
        { Case.LiveObject, false },
        { Case.ChildOfDestroyedObject, true },
        { Case.DestroyedObject, true },
        { Case.ComponentOfDestroyedObject, true },
        { Case.DestroyedComponent, true },
        { Case.DestroyedTemplate, true },
    };

    /// <summary>
    /// A parent takes its children and components with it when destroyed, so two of the cases never
    /// destroy their subject directly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ComparesEqualToNullExactlyWhenDestroyed(Case which, bool gone)
    {
        using var world = TestWorlds.New();
        var go = world.CreateObject("thing");
        var marker = go.AddComponent<Marker>();
        // Declared as EngineObject because operators are chosen by the static type, so the
        // comparisons below use the base class's own.
        EngineObject subject = go;
        switch (which)
        {
            case Case.ChildOfDestroyedObject:
                var child = world.CreateObject("child");
                child.Transform.SetParent(go.Transform);
                EngineObject.Destroy(go);
                subject = child;
                break;
            case Case.DestroyedObject:
                EngineObject.Destroy(go);
                break;
            case Case.ComponentOfDestroyedObject:
                EngineObject.Destroy(go);
                subject = marker;
                break;
            case Case.DestroyedComponent:
                // Only the component goes here; its object stays alive.
                EngineObject.Destroy(marker);
                subject = marker;
                break;
            case Case.DestroyedTemplate:
                var template = GameObject.CreateTemplate("template");
                EngineObject.Destroy(template);
                subject = template;
                break;
        }

        Assert.False(subject is null); // the reference itself is still there
        EngineObject reference = subject;
        Assert.Equal(gone, subject == null);
        Assert.Equal(!gone, subject != null);
        Assert.Equal(!gone, (bool)subject);
        Assert.Equal(gone, reference!.Equals(null));
        Assert.Equal(gone, reference!.IsDestroyed);
    }

    /// <summary>
    /// Both sides count as null once destroyed, so two different objects become equal.
    /// </summary>
    [Fact]
    public void TwoDestroyedObjectsCompareEqualAndLiveOnesOnlyToThemselves()
    {
        using var world = TestWorlds.New();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b");
        Assert.True(a != b);
        Assert.True(a == world.Find("a"));
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        Assert.True(a == b);
    }
}
