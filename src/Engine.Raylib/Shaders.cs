namespace Engine.RaylibBackend;

/// <summary>
/// The lighting shader: one sun, a hemisphere ambient (sky above, sand bounce below), a soft rim and fog into
/// the horizon. Lighting is worked out per vertex: on the software rasteriser every per-pixel instruction costs,
/// and the low-poly rounded shapes shade smoothly enough this way. Large flat meshes are tiled so fog follows.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The lighting both lit vertex shaders share, so textured and plain surfaces can never drift apart: where the
    /// vertex lies in the world, the light on it, the rim towards the eye and the fog.
    /// </summary>
    private const string Lighting = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matViewProj;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec3 surface;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        void lighting(out vec3 wp, out vec3 light, out vec3 rim, out float fog)
        {
            wp = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            // wrapped diffuse keeps the shaded side soft, for a toy-like look
            float ndl = max((dot(n, -sunDir) + 0.25) / 1.25, 0.0);
            vec3 amb = mix(groundColor, skyColor, n.y * 0.5 + 0.5) * ambient;
            vec3 toEye = viewPos - wp;
            float dist = length(toEye);
            // a cube by hand: pow costs a log and an exp per vertex on the software rasteriser
            float e = 1.0 - max(dot(n, toEye / max(dist, 0.0001)), 0.0);
            float r = e * e * e * 0.18;
            light = mix(amb + sunColor * ndl, vec3(1.0), surface.x) + vec3(surface.y);
            rim = skyColor * r * (1.0 - surface.x);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = f * f;
        }

        """;

    public const string LitVertex = Lighting + """
        in vec2 vertexTexCoord;
        uniform vec4 uvTransform;
        out vec2 fragUv;
        out vec4 scale;
        out vec3 offset;
        void main()
        {
            vec3 wp, light, rim;
            float fog;
            lighting(wp, light, rim, fog);
            // mix(texel * colour * light + rim, fog colour, fog) split into what multiplies the texel and what is
            // added, so each pixel is one multiply-add
            scale = vec4(colDiffuse.rgb * light * (1.0 - fog), colDiffuse.a);
            offset = mix(rim, fogColor, fog);
            fragUv = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            gl_Position = matViewProj * vec4(wp, 1.0);
        }
        """;

    /// <summary>
    /// The same lighting for plain-coloured surfaces, finished per vertex: the colour is a uniform, so the
    /// rasteriser interpolates one colour instead of light, rim and fog and the pixel shader only writes it.
    /// </summary>
    public const string LitVertexPlain = Lighting + """
        out vec4 shade;
        void main()
        {
            vec3 wp, light, rim;
            float fog;
            lighting(wp, light, rim, fog);
            shade = vec4(mix(colDiffuse.rgb * light + rim, fogColor, fog), colDiffuse.a);
            gl_Position = matViewProj * vec4(wp, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 scale;
        in vec3 offset;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragUv);
            finalColor = vec4(t.rgb * scale.rgb + offset, t.a * scale.a);
        }
        """;

    /// <summary>The same without the texture read, for plain-coloured surfaces.</summary>
    public const string LitFragmentPlain = """
        #version 330
        in vec4 shade;
        out vec4 finalColor;
        void main()
        {
            finalColor = shade;
        }
        """;

    /// <summary>
    /// Colour from the vertices and nothing else, for the sky (drawn with <see cref="LitFragmentPlain"/>): the window
    /// library's own program reads its white texture at every pixel, which the software rasteriser pays for in full.
    /// </summary>
    public const string VertexColourVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 shade;
        void main()
        {
            shade = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
}
