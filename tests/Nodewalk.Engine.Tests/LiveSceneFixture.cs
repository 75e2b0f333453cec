using System.Numerics;

namespace Nodewalk.Engine.Tests;

/// <summary>A fresh world with one empty scene loaded, so objects made in a test go live at once.</summary>
public abstract class LiveSceneFixture : IDisposable
{
    protected readonly Harness H = new();

    protected LiveSceneFixture()
    {
        H.Register("Main", _ => { });
        H.Load("Main");
    }

    public void Dispose() => H.Dispose();

    protected static void Near(float expected, float actual, float tol = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
