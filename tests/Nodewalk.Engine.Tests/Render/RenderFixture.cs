/*
 * Adds to the live scene fixture a helper that places a tagged camera by position and Euler
 * angles.
 */
using System.Numerics;

namespace Nodewalk.Engine.Tests.Render;

public abstract class RenderFixture : LiveSceneFixture
{
    protected static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }
}
