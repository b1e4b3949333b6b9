/*
 * Compiles a GLSL program from two embedded strings and pushes light, fog and unlit values into
 * its uniforms. The constructor looks up each uniform location once, then calls the setters so
 * that drawing has defined values from the start. A uniform keeps its value until the next set, so
 * SceneRenderer sets light and fog once per 3D pass, while the unlit amount is set before each
 * mesh, batch or ribbon draw.
 */
using System.Numerics;
using Raylib_cs;

namespace Snapfruit.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: one directional light plus ambient, the material colour
/// (raylib's <c>colDiffuse</c>) times the vertex colour, and an unlit switch for flat, emissive
/// surfaces. Raylib binds the attribute and matrix names itself (<c>mvp</c>, <c>matNormal</c>, ...).
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// fogRange packs start, end and maximum strength. With (10, 50, 0.5), a vertex 30 units away
    /// gets (30 - 10) / 40 * 0.5 = 0.25. The 0.001 floor avoids dividing by zero when start equals
    /// end.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 fogRange;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            // Fog per vertex: the meshes are low-poly and the fog is light, and the fragments stay cheap.
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragFog = clamp((distance(world, viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogRange.z;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels, hence the negation before the dot product.
    /// Ambient 0.3 plus white light at ndl 0.5 gives 0.8 of the base colour, and the sum is capped
    /// at 1. Fog is mixed in after the unlit switch, so it tints unlit surfaces too, and alpha
    /// stays untouched.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 lit = base.rgb * min(ambient + lightColor * ndl, vec3(1.0));
            vec3 shaded = mix(lit, base.rgb, unlit);
            finalColor = vec4(mix(shaded, fogColor, fragFog), base.a);
        }
        """;

    private readonly int _lightDirLoc, _lightColorLoc, _ambientLoc, _unlitLoc, _viewPosLoc, _fogColorLoc, _fogRangeLoc;
    /// <summary>
    /// Last unlit amount sent; -1 lies outside the clamped 0..1 range, so the first SetUnlit call
    /// gets past the equality test and writes the uniform.
    /// </summary>
    private float _unlit = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile");
        _lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        _unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        _viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRangeLoc = Raylib.GetShaderLocation(Shader, "fogRange");
        SetFog(false, Vector3.Zero, Snapfruit.Engine.Color.White, 0f, 0f, 0f);
        SetLight(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)), Vector3.One, new Vector3(0.3f));
        SetUnlit(false);
    }

    public Shader Shader { get; }

    /// <param name="direction">Where the light travels, unit length, world space.</param>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        // The direction is passed on unnormalised and the shader does not normalise it either, so
        // a length of 2 would double the diffuse term.
        Raylib.SetShaderValue(Shader, _lightDirLoc, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Distance fog from the view at <paramref name="viewPosition"/>: none when <paramref name="on"/> is false.</summary>
    public void SetFog(bool on, Vector3 viewPosition, Snapfruit.Engine.Color color, float start, float end, float max)
    {
        Vector4 c = color.ToVector4();
        Raylib.SetShaderValue(Shader, _viewPosLoc, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColorLoc, new Vector3(c.X, c.Y, c.Z), ShaderUniformDataType.Vec3);
        // A zero range turns fog off because its z, the maximum strength, multiplies the result to
        // 0 at any distance.
        Raylib.SetShaderValue(Shader, _fogRangeLoc, on ? new Vector3(start, end, max) : Vector3.Zero, ShaderUniformDataType.Vec3);
    }

    public void SetUnlit(bool unlit) => SetUnlit(unlit ? 1f : 0f);

    /// <summary>0 lit .. 1 the flat colour.</summary>
    public void SetUnlit(float unlit)
    {
        float v = Math.Clamp(unlit, 0f, 1f);
        // Skips the uniform write when consecutive draws share an amount, which holds only while
        // this method is the uniform's sole writer.
        if (v == _unlit) return;
        _unlit = v;
        Raylib.SetShaderValue(Shader, _unlitLoc, v, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
