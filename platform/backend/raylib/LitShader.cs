namespace Platform.Backend.Raylib;

/// <summary>
/// The game's one 3D shader: a colour uniform times vertex colour, lit by a directional light with
/// wrapped diffuse (faces turned away still get some light, for a soft look) plus hemisphere
/// ambient, optional emission and linear fog. Attribute names are raylib's defaults, so its mesh
/// upload binds them.
/// </summary>
internal static class LitShader
{
    public const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uViewProj;
        uniform mat4 uModel;
        uniform mat4 uNormal;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        void main()
        {
            vec4 world = uModel * vec4(vertexPosition, 1.0);
            vWorld = world.xyz;
            vNormal = mat3(uNormal) * vertexNormal;
            vColor = vertexColor;
            gl_Position = uViewProj * world;
        }
        """;

    public const string FRAGMENT = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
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
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = uColor * vColor;
            vec3 rgb = albedo.rgb;
            if (uLit > 0.5)
            {
                vec3 n = normalize(vNormal);
                float wrapped = clamp((dot(n, -uLightDir) + 0.6) / 1.6, 0.0, 1.0);
                vec3 ambient = mix(uGround, uSky, n.y * 0.5 + 0.5);
                rgb *= ambient + uLightColor * wrapped;
            }
            rgb += uEmission;
            if (uFog.z > 0.5)
            {
                float f = clamp((distance(vWorld, uCameraPos) - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, uFogColor, f);
            }
            finalColor = vec4(rgb, albedo.a);
        }
        """;
}
