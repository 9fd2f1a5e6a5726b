namespace Stillstrike.Engine.Raylib;

/// <summary>
/// GLSL 330 sources (OpenGL 3.3 core, what raylib's desktop build asks for and Mesa's llvmpipe serves).
/// Lighting runs in engine world space: the backend's mirror lives only in the view matrix.
/// </summary>
internal static class Shaders
{
    private const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogStart;
        uniform vec3 viewPos;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform float shadowStrength;

        // 0 lit .. 1 fully shadowed.
        float shadowAt(vec3 position, vec3 n, float ndl)
        {
            // Surfaces turned well away from the light get no direct light to take away.
            if (shadowOn < 0.5 || ndl < -0.35) return 0.0;
            vec4 ls = lightVP * vec4(position + n * 0.04, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float bias = mix(0.004, 0.0015, clamp(ndl, 0.0, 1.0));
            // Two opposite diagonal neighbours first: where they agree the pixel is well inside light or
            // shadow (most of the picture), so software GL skips the other three lookups. Across an edge:
            // centre and all four diagonals, a soft edge for five lookups.
            float a = p.z - bias > texture(shadowMap, p.xy + vec2(-1.0, -1.0) * shadowTexel).r ? 1.0 : 0.0;
            float b = p.z - bias > texture(shadowMap, p.xy + vec2(1.0, 1.0) * shadowTexel).r ? 1.0 : 0.0;
            float s;
            if (a == b) s = a * 5.0;
            else
            {
                s = a + b;
                s += p.z - bias > texture(shadowMap, p.xy).r ? 1.0 : 0.0;
                s += p.z - bias > texture(shadowMap, p.xy + vec2(1.0, -1.0) * shadowTexel).r ? 1.0 : 0.0;
                s += p.z - bias > texture(shadowMap, p.xy + vec2(-1.0, 1.0) * shadowTexel).r ? 1.0 : 0.0;
            }
            // Fade out toward the edge of the mapped square instead of ending on a line.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return s / 5.0 * clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
        }

        vec3 shade(vec3 base, vec3 position, vec3 normal, float unlit)
        {
            vec3 n = normalize(normal);
            float ndl = dot(n, -lightDir);
            float lightLeft = 1.0 - shadowAt(position, n, ndl) * shadowStrength;
            // Wrapped diffuse keeps the shadowed side soft instead of flat black.
            float wrap = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 toEye = normalize(viewPos - position);
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.18;
            vec3 h = normalize(toEye - lightDir);
            float specular = pow(max(dot(n, h), 0.0), 32.0) * 0.12 * step(0.0, ndl) * lightLeft;
            vec3 lit = base * (ambient + lightColor * wrap * 0.8 * lightLeft) + skyAmbient * rim + lightColor * specular;
            vec3 c = mix(lit, base, unlit);
            float fog = 1.0 - exp(-fogDensity * max(0.0, length(viewPos - position) - fogStart));
            return mix(c, fogColor, clamp(fog, 0.0, 1.0));
        }
        """;

    public const string LitVertex = """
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
        out vec3 fragNormal;
        out vec4 fragColor;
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
    /// Instanced copies. The instance matrix sits at fixed attribute locations 12–15 in every instanced
    /// shader: the divisor raylib sets stays in the mesh's vertex array, so a linker-chosen location could
    /// land on another shader's normals or colours. The bottom row of each affine instance matrix carries the copy's colour and is
    /// put back to (0, 0, 0, 1) here, so colours ride along with the matrices in one buffer.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * tint;
            // The cofactor matrix is the inverse transpose up to scale; the normal is normalised anyway.
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            fragNormal = normalize(cof * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(shade(base.rgb, fragPosition, fragNormal, unlit), base.a);
        }
        """;
}
