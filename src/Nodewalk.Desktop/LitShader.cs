using System.Numerics;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// One sun and ambient light, flat-shaded: each face takes the normal of its triangle (from screen-space
/// derivatives for single meshes, from the normal every corner carries for merged meshes, from each
/// triangle's last corner for instanced copies), so boxes and low-poly spheres read as facets.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    // The one light every shader gives: a soft wrap keeps faces turned from the sun from going black, and a
    // slight sky tint lifts tops over sides.
    private const string SunLight =
        """
        uniform vec3 sunDirection;   // towards the sun, normalised
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        vec3 sunLight(vec3 n)
        {
            float ndl = dot(n, sunDirection);
            float diffuse = 0.78 * max(ndl, 0.0) + 0.22 * (0.5 * ndl + 0.5);
            float sky = 0.88 + 0.12 * n.y;
            return ambientColor * sky + sunColor * diffuse;
        }
        """;

    private const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;    // white unless the mesh carries colours (merged meshes do)
        in vec4 vertexTangent;  // merged meshes keep each piece's glow here; zero otherwise
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragEmission;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragEmission = vertexTangent.xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One shape many times: each copy brings its own model matrix, colour and glow. The light is worked out
    // per corner and handed on flat: each triangle's last corner carries its face normal (see
    // InstancedShapes), so a face takes one colour, the same the per-pixel facets give, and a software
    // renderer's pixel work is a plain copy.
    private const string InstancedVertexSource =
        $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceModel;
        in vec4 instanceColor;
        in vec4 instanceEmission;
        uniform mat4 viewProjection;
        {{SunLight}}
        uniform float unlit;
        flat out vec4 fragColor;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            gl_Position = viewProjection * world;
            if (unlit > 0.5) { fragColor = instanceColor; return; }
            // Normals go through the inverse transpose; the cofactors are it up to the determinant's size.
            mat3 m = mat3(instanceModel);
            vec3 c0 = cross(m[1], m[2]);
            vec3 c1 = cross(m[2], m[0]);
            vec3 c2 = cross(m[0], m[1]);
            float det = dot(m[0], c0);
            vec3 n = normalize(mat3(c0, c1, c2) * vertexNormal) * (det < 0.0 ? -1.0 : 1.0);
            vec3 light = sunLight(n);
            fragColor = vec4(instanceColor.rgb * light + instanceEmission.xyz, instanceColor.a);
        }
        """;

    private const string InstancedFragmentSource =
        """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // Merged meshes carry each triangle's face normal at all three corners (see BatchMeshes), so their light
    // is worked out per corner too and handed on flat: the same facets as the per-pixel shader, at the cost
    // of a plain copy per pixel. The per-pixel shader stays for single meshes, whose normals may be smooth.
    private const string MergedVertexSource =
        $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;   // the face's own, in the world
        in vec4 vertexColor;
        in vec4 vertexTangent;  // each piece's glow
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        {{SunLight}}
        uniform float unlit;
        flat out vec4 fragColor;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            vec4 base = colDiffuse * vertexColor;
            if (unlit > 0.5) { fragColor = base; return; }
            vec3 n = vertexNormal;
            vec3 light = sunLight(n);
            fragColor = vec4(base.rgb * light + vertexTangent.xyz, base.a);
        }
        """;

    private const string FragmentSource =
        $$"""
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragEmission;
        uniform vec4 colDiffuse;
        {{SunLight}}
        uniform vec3 emission;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 facet = cross(dFdx(fragPosition), dFdy(fragPosition));
            vec3 n = dot(facet, facet) > 1e-12 ? normalize(facet) : normalize(fragNormal);
            vec3 light = sunLight(n);
            finalColor = vec4(base.rgb * light + emission + fragEmission, base.a);
        }
        """;

    /// <summary>Where a shader takes the light.</summary>
    private readonly record struct LightSlots(int Sun, int SunColor, int Ambient, int Unlit);

    private readonly LightSlots slots, iSlots, mSlots;
    private readonly int emissionLoc, iViewProjectionLoc;
    private Vector3 lastEmission = new(-1f);
    private float lastUnlit = -1f;

    public LitShader()
    {
        Shader = Compile(VertexSource, FragmentSource, "lighting", out slots);
        emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;

        Instanced = Compile(InstancedVertexSource, InstancedFragmentSource, "instanced lighting", out iSlots);
        iViewProjectionLoc = Raylib.GetShaderLocation(Instanced, "viewProjection");
        ModelAttribute = Raylib.GetShaderLocationAttrib(Instanced, "instanceModel");
        ColorAttribute = Raylib.GetShaderLocationAttrib(Instanced, "instanceColor");
        EmissionAttribute = Raylib.GetShaderLocationAttrib(Instanced, "instanceEmission");
        if (ModelAttribute < 0 || ColorAttribute < 0 || EmissionAttribute < 0)
            throw new InvalidOperationException("The instanced lighting shader lost its instance inputs");

        Merged = Compile(MergedVertexSource, InstancedFragmentSource, "merged lighting", out mSlots);
        MergedMaterial = Raylib.LoadMaterialDefault();
        MergedMaterial.Shader = Merged;
        // Merged meshes carry their colours per corner.
        MergedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
    }

    private static Shader Compile(string vertex, string fragment, string what, out LightSlots at)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {what} shader did not compile (is OpenGL 3.3 available?)");
        at = new LightSlots(Raylib.GetShaderLocation(shader, "sunDirection"), Raylib.GetShaderLocation(shader, "sunColor"),
            Raylib.GetShaderLocation(shader, "ambientColor"), Raylib.GetShaderLocation(shader, "unlit"));
        return shader;
    }

    public Shader Shader { get; }

    /// <summary>The same light for many copies of one shape in one draw.</summary>
    public Shader Instanced { get; }
    /// <summary>The same light for merged meshes, whose corners carry their faces' normals.</summary>
    public Shader Merged { get; }

    /// <summary>The material the merged meshes draw with.</summary>
    public Material MergedMaterial;

    public int ModelAttribute { get; }
    public int ColorAttribute { get; }
    public int EmissionAttribute { get; }

    /// <summary>The material every lit draw uses; its diffuse colour is set per draw.</summary>
    public Material Material;

    public void SetLight(Vector3 towardsSun, Vector3 sunColor, Vector3 ambient)
    {
        SetLight(Shader, slots, towardsSun, sunColor, ambient);
        SetLight(Instanced, iSlots, towardsSun, sunColor, ambient);
        SetLight(Merged, mSlots, towardsSun, sunColor, ambient);
    }

    private static void SetLight(Shader shader, in LightSlots at, Vector3 towardsSun, Vector3 sunColor, Vector3 ambient)
    {
        Raylib.SetShaderValue(shader, at.Sun, &towardsSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.SunColor, &sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.Ambient, &ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws a merged mesh (its corners already in the world), lit or as plain colour.</summary>
    public void DrawMerged(Mesh mesh, bool unlit)
    {
        float v = unlit ? 1f : 0f;
        Raylib.SetShaderValue(Merged, mSlots.Unlit, &v, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh, MergedMaterial, Matrix4x4.Identity);
    }

    /// <summary>Column-vector view and projection for the instanced draws, and whether they light.</summary>
    public void SetInstanced(Matrix4x4 viewProjection, bool unlit)
    {
        Raylib.SetShaderValueMatrix(Instanced, iViewProjectionLoc, viewProjection);
        float v = unlit ? 1f : 0f;
        Raylib.SetShaderValue(Instanced, iSlots.Unlit, &v, ShaderUniformDataType.Float);
    }

    public void SetEmission(Vector3 emission)
    {
        if (emission == lastEmission) return;
        lastEmission = emission;
        SetVec3(emissionLoc, emission);
    }

    public void SetUnlit(bool unlit)
    {
        float v = unlit ? 1f : 0f;
        if (v == lastUnlit) return;
        lastUnlit = v;
        Raylib.SetShaderValue(Shader, slots.Unlit, &v, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Draw(Mesh mesh, Vector4 color, Matrix4x4 glModel)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToBytes(color);
        Raylib.DrawMesh(mesh, Material, glModel);
    }

    /// <summary>A colour as the mesh draws take it: through bytes, so every way of drawing agrees.</summary>
    public static Raylib_cs.Color ToBytes(Vector4 c)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new Raylib_cs.Color(B(c.X), B(c.Y), B(c.Z), B(c.W));
    }

    public void Dispose()
    {
        // The material's maps are raylib's; the shader is ours and goes with it.
        Raylib.UnloadMaterial(Material);
        Raylib.UnloadShader(Instanced);
        Raylib.UnloadMaterial(MergedMaterial);
    }
}
