namespace Skyhauler.Backends;

/// <summary>The game's own shaders (GLSL 330 with the drawing library's attribute and uniform names).</summary>
static class Shaders
{
    /// <summary>
    /// The scene shader, built in variants (compiled apart rather than branching on uniforms at every pixel):
    /// INSTANCED takes each copy's model matrix, normal matrix and colour from per-instance attributes;
    /// LIGHT_VERTEX lights each vertex with the sun and ambient (exact for the flat faces of the city and the
    /// trucks: a face has one normal), LIGHT_PIXEL lights each pixel and turns the normal to the side seen (for
    /// two-sided materials); CUTOUT discards see-through texels (a software rasteriser then loses its early depth
    /// test, so only textures with holes use it); BLENDED keeps the texel's alpha; ADDITIVE fades to black in the
    /// fog instead of to the fog colour; FOG adds linear fog by the depth in front of the eye; LAYERED samples a
    /// texture array, each vertex in the layer its second texture coordinate's x gives; UNTEXTURED samples nothing
    /// (a material without a texture, the sky's dome: white would only be multiplied in). Whatever is the same across
    /// a face goes in the vertices (the material's colour times the vertex colour and, lit per vertex, the light;
    /// the fog's ramp, linear in the depth), so a pixel samples its texel, multiplies once and mixes in the fog.
    /// </summary>
    public static string SceneVertex(string defines) => "#version 330\n" + defines + SceneVertexBody;
    public static string SceneFragment(string defines) => "#version 330\n" + defines + SceneFragmentBody;

    const string SceneVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef LAYERED
        in vec2 vertexTexCoord2;
        out float fragLayer;
        #endif
        #ifdef INSTANCED
        in mat4 instanceModel;
        in vec4 instanceColor;
        in mat3 instanceNormal;
        uniform mat4 viewProjection;
        #else
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float emission;
        uniform vec4 colDiffuse;
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        #ifdef LIGHT_PIXEL
        out vec3 fragNormal;
        #endif
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            vec3 normal = instanceNormal * vertexNormal;
            fragColor = vertexColor * instanceColor;
            gl_Position = viewProjection * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragTexCoord = vertexTexCoord;
        #ifdef LAYERED
            fragLayer = vertexTexCoord2.x;
        #endif
            fragColor *= colDiffuse;
        #ifdef LIGHT_VERTEX
            float diffuse = max(dot(normalize(normal), -sunDirection), 0.0);
            fragColor.rgb *= mix(ambientColor + sunColor * diffuse, vec3(1.0), clamp(emission, 0.0, 1.0));
        #endif
        #ifdef LIGHT_PIXEL
            fragNormal = normal;
        #endif
            // Fog by the depth in front of the eye: linear across a triangle, so the vertices' values interpolate to
            // each pixel's exactly; only the clamp is left to the pixel.
            fragFog = (gl_Position.w - fogRange.x) * fogRange.y;
        }
        """;

    const string SceneFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        #ifdef LIGHT_PIXEL
        in vec3 fragNormal;
        #endif
        #ifdef LAYERED
        in float fragLayer;
        uniform sampler2DArray texture0;
        #else
        uniform sampler2D texture0;
        #endif
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float emission;
        uniform vec4 fogColor;
        out vec4 finalColor;
        void main()
        {
        #if defined(UNTEXTURED)
            vec4 base = fragColor;
        #elif defined(LAYERED)
            vec4 base = texture(texture0, vec3(fragTexCoord, fragLayer)) * fragColor;
        #else
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
        #endif
        #ifdef CUTOUT
            if (base.a < 0.5) discard;
        #endif
        #ifdef LIGHT_PIXEL
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -sunDirection), 0.0);
            vec3 color = base.rgb * mix(ambientColor + sunColor * diffuse, vec3(1.0), clamp(emission, 0.0, 1.0));
        #else
            vec3 color = base.rgb;
        #endif
        #ifdef FOG
            float f = clamp(fragFog, 0.0, 1.0);
        #ifdef ADDITIVE
            color *= 1.0 - f;
        #else
            color = mix(color, fogColor.rgb, f);
        #endif
        #endif
        #ifdef BLENDED
            finalColor = vec4(color, base.a);
        #else
            finalColor = vec4(color, 1.0);
        #endif
        }
        """;

    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interface images: colour × texture inside a rounded rectangle with an anti-aliased edge, an inner outline,
    /// and a fill amount that cuts it horizontally, vertically or radially.
    /// </summary>
    public const string UiFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 rectSize;
        uniform vec4 uvRect;
        uniform float radius;
        uniform float outline;
        uniform vec4 outlineColor;
        uniform int fillMethod;
        uniform float fillAmount;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = (fragTexCoord - uvRect.xy) / uvRect.zw;
            if (fillMethod == 1 && uv.x > fillAmount) discard;
            if (fillMethod == 2 && 1.0 - uv.y > fillAmount) discard;
            if (fillMethod == 3)
            {
                vec2 c = uv - 0.5;
                float angle = atan(c.x, -c.y);
                if (angle < 0.0) angle += 6.28318531;
                if (angle > fillAmount * 6.28318531) discard;
            }
            vec4 color = texture(texture0, fragTexCoord) * fragColor;
            vec2 p = (uv - 0.5) * rectSize;
            float r = min(radius, 0.5 * min(rectSize.x, rectSize.y));
            vec2 q = abs(p) - 0.5 * rectSize + r;
            float dist = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            if (outline > 0.0)
            {
                float inner = clamp(-(dist + outline) + 0.5, 0.0, 1.0);
                color = mix(outlineColor, color, inner);
            }
            color.a *= clamp(0.5 - dist, 0.0, 1.0);
            if (color.a <= 0.0) discard;
            finalColor = color;
        }
        """;
}
