using NetArchTest.Rules;
using Xunit.Abstractions;

namespace Duskvale.Game.Tests.Architecture;

public class FolderLayeringTests(ITestOutputHelper output)
{
    [Fact]
    public void DumpGraph()
    {
        var asm = typeof(ItemData).Assembly;
        var all = Types.InAssembly(asm).That().ResideInNamespaceMatching(@"^Duskvale\.Game\.").GetTypes().ToList();
        var names = all.Select(t => t.ReflectionType.Namespace!).Distinct().OrderBy(n => n).ToList();
        foreach (var a in names)
        foreach (var b in names)
        {
            if (a == b) continue;
            var hits = Types.InAssembly(asm).That().ResideInNamespaceMatching("^" + a.Replace(".", @"\.") + "$").And().HaveDependencyOnAny(b).GetTypes().Select(t => t.Name).ToList();
            if (hits.Count > 0) output.WriteLine($"{a} -> {b}: {string.Join(", ", hits)}");
        }
    }
}
