using System.Reflection;
using Nodewalk.Engine;
using Xunit.Sdk;

[assembly: Nodewalk.Tests.FaultRule]

namespace Nodewalk.Tests;

/// <summary>
/// When a test ends, every world it made is checked: a fault the engine caught fails the test unless the test
/// declared it (<c>Harness.ExpectFault&lt;T&gt;()</c>, <c>world.Faults.Expect&lt;T&gt;()</c>). Covers worlds
/// no harness disposed, a fixture's world and a host's own world alike.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FaultRuleAttribute : BeforeAfterTestAttribute
{
    private static readonly List<World> made = new();

    static FaultRuleAttribute() => World.Created += w => { lock (made) made.Add(w); };

    public override void After(MethodInfo methodUnderTest)
    {
        World[] worlds;
        lock (made)
        {
            worlds = made.ToArray();
            made.Clear();
        }
        var failures = new List<UnexpectedFaultException>();
        foreach (var w in worlds)
        {
            try { w.Faults.Check(); }
            catch (UnexpectedFaultException e) { failures.Add(e); }
        }
        if (failures.Count == 1) throw failures[0];
        if (failures.Count > 1) throw new AggregateException($"{failures.Count} worlds of the test caught faults it did not expect", failures);
    }
}
