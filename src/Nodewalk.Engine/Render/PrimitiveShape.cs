namespace Nodewalk.Engine;

/// <summary>
/// The shapes the window knows how to draw. Every shape is centred on its local origin, in the engine's
/// axes (x right, y up, z forward):
/// <list type="bullet">
/// <item>Cube: 1 × 1 × 1.</item>
/// <item>Sphere: diameter 1.</item>
/// <item>Cylinder: diameter 1, height 1 along y.</item>
/// <item>Cone: base of diameter 1 at y = −0.5, apex at y = +0.5.</item>
/// <item>Capsule: radius 0.5, total height 2 along y (y from −1 to +1).</item>
/// <item>Plane: 1 × 1 in the xz plane at y = 0, seen from above (+y).</item>
/// <item>Quad: 1 × 1 in the xy plane at z = 0, seen from −z (by a camera looking along +z).</item>
/// <item>Torus: ring in the xz plane, outer diameter 1, tube diameter 0.3.</item>
/// <item>Pyramid: square base 1 × 1 at y = −0.5, apex at (0, 0.5, 0).</item>
/// <item>Wedge: a ramp in the unit box: bottom face full, back face (z = −0.5) full height, top sloping down to the front edge (y = −0.5, z = +0.5).</item>
/// </list>
/// </summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Capsule, Plane, Quad, Torus, Pyramid, Wedge }
