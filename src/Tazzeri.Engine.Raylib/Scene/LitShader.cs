/*
 * Compiles one GLSL program, plain or instanced, and wraps it in a Raylib material that mesh draws
 * pass along. The constructor builds the program, looks up the uniform locations and gives the
 * shader to the material. After that SetLights fills the light uniforms for a camera pass, while
 * SetTexture and SetSurface prepare the next draw through the material's albedo map and the
 * emission and unlit uniforms. These settings stay in force until they are set again, so a caller
 * must reset what the next draw should not inherit.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Tazzeri.Engine.Raylib;

/// <summary>
/// Our small lighting shader: one directional light plus ambient, up to four point lights, an unlit switch and an
/// emission term. Colours come from the material's diffuse colour (set per draw) times the vertex colour.
/// Create after the window opened; use on the window's thread.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The fragment shader repeats this number as the literal size of its two point light arrays,
    /// so both must change together.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// Hands world-space position and normal to the fragment stage. The normal is multiplied with w
    /// = 0 so that a translation in the matrix cannot move it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Instanced: the model matrix comes per instance; its unused bottom row carries the instance's colour.
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], 1.0);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Inverse transpose of rotation times scale: each axis divided by its squared length.
            mat3 axes = mat3(model);
            mat3 normalMatrix = mat3(axes[0] / dot(axes[0], axes[0]), axes[1] / dot(axes[1], axes[1]), axes[2] / dot(axes[2], axes[2]));
            fragNormal = normalize(normalMatrix * vertexNormal);
            fragColor = vertexColor * tint;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Both vertex stages feed this one, so their out names must match its in names. A point light
    /// fades by the square of the remaining range: at distance 5 with range 10, fall is 0.5 and the
    /// light counts for 0.25. The range is a divisor and must be above zero. Back faces flip the
    /// normal, and with unlit at 1 the light sum drops out while emission is still added.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emission;
        uniform float unlit;
        uniform int pointCount;
        uniform vec4 pointPositionRange[4];
        uniform vec3 pointColor[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor * texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambientColor + lightColor * max(dot(n, -lightDirection), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPositionRange[i].xyz - fragPosition;
                float dist = max(length(d), 0.0001);
                float fall = clamp(1.0 - dist / pointPositionRange[i].w, 0.0, 1.0);
                light += pointColor[i] * fall * fall * max(dot(n, d / dist), 0.0);
            }
            vec3 rgb = mix(base.rgb * light, base.rgb, unlit) + emission;
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// Uniform locations belong to one compiled program, so every LitShader keeps its own set.
    /// </summary>
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _emission;
    private readonly int _unlit;
    private readonly int _pointCount;
    private readonly int _pointPositionRange;
    private readonly int _pointColor;
    /// <summary>
    /// Copies of the caller's spans, pinned for the upload. Entries past the sent count are stale,
    /// but the shader's loop stops at pointCount.
    /// </summary>
    private readonly Vector4[] _pointPositions = new Vector4[MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[MaxPointLights];
    /// <summary>
    /// Start values outside the normal range, so the first SetSurface finds a difference and
    /// uploads both uniforms.
    /// </summary>
    private Vector3 _lastEmission = new(-1f);
    private float _lastUnlit = -1f;

    public LitShader(bool instanced = false)
    {
        Shader = RL.LoadShaderFromMemory(instanced ? InstancedVertexSource : VertexSource, FragmentSource);
        // Raylib falls back to its default shader when a program fails to build, and that one
        // counts as valid, hence the extra comparison of ids.
        if (!RL.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lighting shader did not compile (OpenGL 3.3 is needed).");
        }

        if (instanced)
        {
            // The instanced program takes its model matrix as a vertex attribute, so this slot
            // holds an attribute location here and a uniform location in the other branch.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        else
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(Shader, "matNormal");
        }

        _lightDirection = RL.GetShaderLocation(Shader, "lightDirection");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambientColor = RL.GetShaderLocation(Shader, "ambientColor");
        _emission = RL.GetShaderLocation(Shader, "emission");
        _unlit = RL.GetShaderLocation(Shader, "unlit");
        _pointCount = RL.GetShaderLocation(Shader, "pointCount");
        _pointPositionRange = RL.GetShaderLocation(Shader, "pointPositionRange");
        _pointColor = RL.GetShaderLocation(Shader, "pointColor");
        _material = RL.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }

    private RlMaterial _material;

    /// <summary>The one material every lit draw uses; its diffuse colour is set before each draw.</summary>
    public RlMaterial Material => _material;

    /// <summary>Sets the lights of a camera pass (directions and positions already in Raylib's space).</summary>
    public void SetLights(Vector3 direction, Vector3 color, Vector3 ambient, ReadOnlySpan<Vector4> pointPositionRange, ReadOnlySpan<Vector3> pointColors)
    {
        // The direction is the way the light travels, since the shader negates it. It must not be
        // zero, because normalising that gives NaN.
        RL.SetShaderValue(Shader, _lightDirection, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
        // Lights past the fourth are dropped: six in, four sent. A count of zero is uploaded too,
        // which switches off the point lights of the pass before.
        var count = Math.Min(pointPositionRange.Length, MaxPointLights);
        RL.SetShaderValue(Shader, _pointCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            pointPositionRange[..count].CopyTo(_pointPositions);
            pointColors[..count].CopyTo(_pointColors);
            fixed (Vector4* p = _pointPositions)
            {
                RL.SetShaderValueV(Shader, _pointPositionRange, p, ShaderUniformDataType.Vec4, count);
            }

            fixed (Vector3* c = _pointColors)
            {
                RL.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, count);
            }
        }
    }

    /// <summary>Sets the texture of the next draws (the white default when null).</summary>
    public void SetTexture(Texture2D? texture) =>
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };

    /// <summary>Sets the colour, emission and lighting switch of the next draw.</summary>
    public void SetSurface(RlColor diffuse, Vector3 emission, bool unlit)
    {
        // Material returns a copy of the struct, but Maps points to the same memory, so this
        // reaches the next draw. Raylib passes the colour on as colDiffuse.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = diffuse;
        // Uniforms keep their value in the program, so an unchanged one is not sent again. This
        // holds as long as nothing else sets emission or unlit on this shader.
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            RL.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        }

        var u = unlit ? 1f : 0f;
        if (u != _lastUnlit)
        {
            _lastUnlit = u;
            RL.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float);
        }
    }

    public void Dispose()
    {
        // The shader is unloaded on its own; the material must not unload it a second time.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        // UnloadMaterial also unloads map textures other than the default one, so a borrowed
        // texture has to be taken out with SetTexture(null) before this point.
        RL.UnloadMaterial(_material);
        RL.UnloadShader(Shader);
    }
}
