namespace Skyhauler.Backends;

/// <summary>The game's own shaders (GLSL 330 with the drawing library's attribute and uniform names).</summary>
static class Shaders
{
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same for many copies of one mesh in one draw: each copy brings its own model matrix, normal matrix
    /// (worked out once per copy, not per vertex) and colour as per-instance attributes.
    /// </summary>
    public const string SceneVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceModel;
        in vec4 instanceColor;
        in mat3 instanceNormal;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * instanceColor;
            fragNormal = normalize(instanceNormal * vertexNormal);
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Sun and ambient light, material colour × texture × vertex colour, emission, linear fog. Built twice: with
    /// CUTOUT defined it discards see-through texels (a software rasteriser then loses its early depth test, so
    /// only materials whose texture has holes use it).
    /// </summary>
    public static string SceneFragment(bool cutout) => "#version 330\n" + (cutout ? "#define CUTOUT\n" : "") + SceneFragmentBody;

    const string SceneFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform int fogOn;
        uniform int lit;
        uniform int additive;
        uniform float emission;
        uniform int blended;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #ifdef CUTOUT
            if (base.a < 0.5) discard;
        #endif
            vec3 color = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float diffuse = max(dot(n, -sunDirection), 0.0);
                vec3 light = ambientColor + sunColor * diffuse;
                color = base.rgb * mix(light, vec3(1.0), clamp(emission, 0.0, 1.0));
            }
            float alpha = blended == 1 ? base.a : 1.0;
            if (fogOn == 1)
            {
                float d = length(fragPosition - viewPosition);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                if (additive == 1) color *= 1.0 - f;
                else color = mix(color, fogColor.rgb, f);
            }
            finalColor = vec4(color, alpha);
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
