namespace Platform.Backend.Raylib;

/// <summary>
/// The game's one 3D shader: a colour uniform times vertex colour, lit by a directional light with
/// wrapped diffuse (faces turned away still get some light, for a soft look) plus hemisphere
/// ambient, optional emission and linear fog. The art is flat-shaded low poly, so light and fog
/// are worked out per vertex (the same look) and the fragment stage only writes the interpolated
/// colour: software GL paints millions of pixels a frame, and their cost is what limits it.
/// A posed mesh (several parts in one mesh) picks its part's matrix and tint from a small palette
/// by the part's index, carried in the first texture coordinate. Attribute names are raylib's
/// defaults, so its mesh upload binds them.
/// </summary>
internal static class LitShader
{
    /// <summary>Parts one draw of a posed mesh can carry.</summary>
    public const int MAX_BONES = 32;

    /// <summary>
    /// The vertex stage of a plain mesh (<paramref name="posed"/> false) or of a posed one. A
    /// <paramref name="flat"/> one lights each triangle from its last vertex only (meshes whose
    /// corners are shared, see FlatWeld) and leaves the fog, which follows the position, to the
    /// fragment stage.
    /// </summary>
    public static string Vertex(bool posed, bool flat = false) =>
        (flat ? FLAT_HEADER : "#version 330\n") + VERTEX_HEAD + (posed ? POSED_BODY : PLAIN_BODY) + (flat ? VERTEX_LIGHT_FLAT : VERTEX_LIGHT);

    public static string Fragment(bool flat) => flat ? FRAGMENT_FLAT : FRAGMENT;

    private const string FLAT_HEADER = """
        #version 330
        #define FLAT

        """;

    private const string VERTEX_HEAD = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uViewProj;
        uniform mat4 uModel;
        uniform mat4 uNormal;
        uniform mat4 uBones[32];
        uniform vec4 uBoneColors[32];
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform float uLit;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uSky;
        uniform vec3 uGround;
        uniform vec3 uCameraPos;
        uniform vec3 uFogColor;
        uniform vec3 uFog;
        #ifdef FLAT
        flat out vec4 vColor;
        out float vFog;
        #else
        out vec4 vColor;
        #endif
        void main()
        {

        """;

    private const string PLAIN_BODY = """
            vec4 world = uModel * vec4(vertexPosition, 1.0);
            vec3 n = mat3(uNormal) * vertexNormal;
            vec4 albedo = uColor * vertexColor;

        """;

    // Each vertex takes its part's matrix and tint.
    private const string POSED_BODY = """
            int b = int(vertexTexCoord.x + 0.5);
            mat4 m = uBones[b];
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 n = mat3(m) * vertexNormal;
            vec4 albedo = uBoneColors[b] * vertexColor;

        """;

    private const string VERTEX_LIGHT = LIGHT + """
            rgb = mix(rgb, uFogColor, f);
            vColor = vec4(rgb, albedo.a);
            gl_Position = uViewProj * world;
        }
        """;

    private const string VERTEX_LIGHT_FLAT = LIGHT + """
            vColor = vec4(rgb, albedo.a);
            vFog = f;
            gl_Position = uViewProj * world;
        }
        """;

    // Light and fog factor of the vertex.
    private const string LIGHT = """
            vec3 rgb = albedo.rgb;
            if (uLit > 0.5)
            {
                n = normalize(n);
                float wrapped = clamp((dot(n, -uLightDir) + 0.6) / 1.6, 0.0, 1.0);
                vec3 ambient = mix(uGround, uSky, n.y * 0.5 + 0.5);
                rgb *= ambient + uLightColor * wrapped;
            }
            rgb += uEmission;
            float f = 0.0;
            if (uFog.z > 0.5)
                f = clamp((distance(world.xyz, uCameraPos) - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);

        """;

    private const string FRAGMENT_FLAT = """
        #version 330
        flat in vec4 vColor;
        in float vFog;
        uniform vec3 uFogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(vColor.rgb, uFogColor, vFog), vColor.a);
        }
        """;

    private const string FRAGMENT = """
        #version 330
        in vec4 vColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vColor;
        }
        """;
}
