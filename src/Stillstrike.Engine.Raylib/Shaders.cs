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
        uniform sampler2D shadowMap;
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform float shadowStrength;

        // 0 lit .. 1 fully shadowed. p: the light-space position from the vertex shader, in 0..1 map coordinates.
        float shadowAt(vec3 p, float ndl)
        {
            // Surfaces turned well away from the light get no direct light to take away.
            if (shadowOn < 0.5 || ndl < -0.35) return 0.0;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float bias = mix(0.004, 0.0015, clamp(ndl, 0.0, 1.0));
            // One gather brings the 2x2 texels bilinear filtering would blend; the four depth tests blended with the
            // same weights give a soft edge one texel wide for a single lookup (software GL pays per lookup).
            vec4 d = textureGather(shadowMap, p.xy);
            vec4 s4 = step(d, vec4(p.z - bias));
            vec2 f = fract(p.xy / shadowTexel - 0.5);
            float s = mix(mix(s4.w, s4.z, f.x), mix(s4.x, s4.y, f.x), f.y);
            // Fade out toward the edge of the mapped square instead of ending on a line.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return s * clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
        }

        vec3 shade(vec3 base, vec3 position, vec3 normal, vec3 shadowCoord, float unlit)
        {
            vec3 n = normalize(normal);
            float ndl = dot(n, -lightDir);
            float lightLeft = 1.0 - shadowAt(shadowCoord, ndl) * shadowStrength;
            // Wrapped diffuse keeps the shadowed side soft instead of flat black.
            float wrap = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 toEye = normalize(viewPos - position);
            // Powers by multiplication: pow is an exp and a log per pixel under software GL.
            float facing = 1.0 - max(dot(n, toEye), 0.0);
            float rim = facing * facing * facing * 0.18;
            vec3 h = normalize(toEye - lightDir);
            float sp = max(dot(n, h), 0.0);
            sp *= sp; sp *= sp; sp *= sp; sp *= sp; sp *= sp;
            float specular = sp * 0.12 * step(0.0, ndl) * lightLeft;
            vec3 lit = base * (ambient + lightColor * wrap * 0.8 * lightLeft) + skyAmbient * rim + lightColor * specular;
            vec3 c = mix(lit, base, unlit);
            float fog = 1.0 - exp(-fogDensity * max(0.0, length(viewPos - position) - fogStart));
            return mix(c, fogColor, clamp(fog, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// For the vertex shaders: where a vertex lies in the shadow map (0..1 map coordinates and depth), pushed off
    /// its surface a little against acne. The light's projection is orthographic (w = 1), so these are affine in
    /// the position: worked out per vertex and interpolated they are exact, and the fragment shader is spared a
    /// matrix product per pixel.
    /// </summary>
    private const string ShadowCoordinates = """
        uniform mat4 lightVP;
        vec3 ShadowCoord(vec3 position, vec3 normal)
        {
            vec4 ls = lightVP * vec4(position + normal * 0.04, 1.0);
            return ls.xyz * 0.5 + 0.5;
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
        out vec3 fragShadowCoord;
        """ + ShadowCoordinates + """

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragShadowCoord = ShadowCoord(fragPosition, fragNormal);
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
        out vec3 fragShadowCoord;
        """ + ShadowCoordinates + """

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
            fragShadowCoord = ShadowCoord(fragPosition, fragNormal);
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

    /// <summary>The lit fragment shader; <paramref name="textured"/> builds the variant that samples the material's texture.</summary>
    public static string LitFragment(bool textured) => """
        #version 330
        #extension GL_ARB_texture_gather : require
        """ + (textured ? "\n#define TEXTURED\n" : "\n") + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragShadowCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            // Untextured materials (nearly all) skip the lookup of a white texel: a texture read per pixel under software GL.
            vec4 base = colDiffuse * fragColor;
        #endif
            finalColor = vec4(shade(base.rgb, fragPosition, fragNormal, fragShadowCoord, unlit), base.a);
        }
        """;
}
