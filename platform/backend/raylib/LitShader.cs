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

    /// <summary>The vertex stage of a plain mesh (<paramref name="posed"/> false) or of a posed one.</summary>
    public static string Vertex(bool posed) => VERTEX_HEAD + (posed ? POSED_BODY : PLAIN_BODY) + VERTEX_LIGHT;

    private const string VERTEX_HEAD = """
        #version 330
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
        out vec4 vColor;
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

    private const string VERTEX_LIGHT = """
            vec3 rgb = albedo.rgb;
            if (uLit > 0.5)
            {
                n = normalize(n);
                float wrapped = clamp((dot(n, -uLightDir) + 0.6) / 1.6, 0.0, 1.0);
                vec3 ambient = mix(uGround, uSky, n.y * 0.5 + 0.5);
                rgb *= ambient + uLightColor * wrapped;
            }
            rgb += uEmission;
            if (uFog.z > 0.5)
            {
                float f = clamp((distance(world.xyz, uCameraPos) - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, uFogColor, f);
            }
            vColor = vec4(rgb, albedo.a);
            gl_Position = uViewProj * world;
        }
        """;

    public const string FRAGMENT = """
        #version 330
        in vec4 vColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vColor;
        }
        """;
}
