namespace Stillstrike.Engine.Raylib;

/// <summary>
/// What a build of the lit shader computes per pixel. Software GL pays for every operation a shader holds, whichever
/// way its branches go, so work a draw cannot need is left out of its build rather than switched off by a uniform.
/// </summary>
[Flags]
internal enum LitFeatures
{
    None = 0,

    /// <summary>Multiplies by the material's texture.</summary>
    Textured = 1,

    /// <summary>Tests the shadow map.</summary>
    Shadowed = 2,

    /// <summary>Blends toward the fog colour with distance.</summary>
    Fogged = 4,

    /// <summary>
    /// Instanced builds only: each copy is cut to a world xz rectangle (x0, z0, x1, z1) carried in its matrix's bottom
    /// row in place of a colour (<see cref="GroundRegions"/>).
    /// </summary>
    Clipped = 8,

    All = Textured | Shadowed | Fogged | Clipped,
}

/// <summary>
/// GLSL 330 sources (OpenGL 3.3 core, what raylib's desktop build asks for and Mesa's llvmpipe serves).
/// Lighting runs in engine world space: the backend's mirror lives only in the view matrix.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// For the vertex shaders: the light at a vertex in two parts, what stays in shadow (ambient, rim) and what the
    /// sun adds where it reaches (wrapped diffuse, specular), both in colour multiplied by the vertex's base colour
    /// (<c>base</c>, white for textured builds, which multiply by the texel per pixel: ambient and diffuse are then
    /// factors, rim and specular additions, so textured builds carry four of them). The fragment shader only blends
    /// the sun's part by the shadow test and adds fog: software GL pays per pixel for every operation, and the faces
    /// the game draws are flat or finely divided, so per-vertex light looks the same.
    /// </summary>
    private const string VertexLighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 fragLit;
        out vec3 fragSun;
        #ifdef SHADOWED
        uniform mat4 lightVP;
        out vec3 fragShadowCoord;
        #endif
        #ifdef FOGGED
        out vec3 fragEye;
        #endif
        #ifdef TEXTURED
        out vec3 fragRim;
        out vec3 fragSpecular;
        out vec2 fragTexCoord;
        #endif

        void Light(vec3 position, vec3 normal, vec4 base)
        {
            vec3 n = normalize(normal);
            float ndl = dot(n, -lightDir);
            // Wrapped diffuse keeps the shadowed side soft instead of flat black.
            float wrap = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 toEye = normalize(viewPos - position);
            float facing = 1.0 - max(dot(n, toEye), 0.0);
            vec3 rim = skyAmbient * (facing * facing * facing * 0.18);
            vec3 h = normalize(toEye - lightDir);
            float sp = max(dot(n, h), 0.0);
            sp *= sp; sp *= sp; sp *= sp; sp *= sp; sp *= sp;
            vec3 specular = lightColor * (sp * 0.12 * step(0.0, ndl));
            vec3 lit = mix(ambient, vec3(1.0), unlit);
            vec3 sun = lightColor * (wrap * 0.8 * (1.0 - unlit));
            rim *= 1.0 - unlit;
            specular *= 1.0 - unlit;
        #ifdef TEXTURED
            fragLit = vec4(base.rgb * lit, base.a);
            fragSun = base.rgb * sun;
            fragRim = rim;
            fragSpecular = specular;
        #else
            fragLit = vec4(base.rgb * lit + rim, base.a);
            fragSun = base.rgb * sun + specular;
        #endif
        #ifdef FOGGED
            fragEye = viewPos - position;
        #endif
        #ifdef SHADOWED
            // Where the point lies in the shadow map (0..1 map coordinates and depth), pushed off its surface a little
            // and compared a little nearer against acne. The light's projection is orthographic (w = 1), so this is
            // affine in the position and exact when interpolated.
            vec4 ls = lightVP * vec4(position + n * 0.04, 1.0);
            fragShadowCoord = ls.xyz * 0.5 + 0.5;
            fragShadowCoord.z -= mix(0.004, 0.0015, clamp(ndl, 0.0, 1.0));
        #endif
        }
        """;

    public static string LitVertex(LitFeatures features) => Header(features) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        """ + VertexLighting + """

        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            Light(position, vec3(matNormal * vec4(vertexNormal, 0.0)), colDiffuse * vertexColor);
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Instanced copies. The instance matrix sits at fixed attribute locations 12–15 in every instanced
    /// shader: the divisor raylib sets stays in the mesh's vertex array, so a linker-chosen location could
    /// land on another shader's normals or colours. The bottom row of each affine instance matrix carries the copy's colour and is
    /// put back to (0, 0, 0, 1) here, so colours ride along with the matrices in one buffer.
    /// </summary>
    public static string InstancedVertex(LitFeatures features) => Header(features) + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        """ + VertexLighting + """

        void main()
        {
            mat4 m = instanceTransform;
        #ifdef CLIPPED
            vec4 region = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            const vec4 tint = vec4(1.0);
        #else
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
        #endif
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
        #ifdef CLIPPED
            gl_ClipDistance[0] = world.x - region.x;
            gl_ClipDistance[1] = region.z - world.x;
            gl_ClipDistance[2] = world.z - region.y;
            gl_ClipDistance[3] = region.w - world.z;
        #endif
            // The cofactor matrix is the inverse transpose up to scale; the normal is normalised anyway.
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            Light(world.xyz, cof * vertexNormal, colDiffuse * vertexColor * tint);
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
            gl_Position = mvp * world;
        }
        """;

    private static string Header(LitFeatures features) => "#version 330\n"
        + ((features & LitFeatures.Textured) != 0 ? "#define TEXTURED\n" : "")
        + ((features & LitFeatures.Shadowed) != 0 ? "#define SHADOWED\n" : "")
        + ((features & LitFeatures.Fogged) != 0 ? "#define FOGGED\n" : "")
        + ((features & LitFeatures.Clipped) != 0 ? "#define CLIPPED\n" : "");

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

    /// <summary>The lit fragment shader, with what <paramref name="features"/> asks for.</summary>
    public static string LitFragment(LitFeatures features) => Header(features) + """
        in vec4 fragLit;
        in vec3 fragSun;
        #ifdef TEXTURED
        in vec3 fragRim;
        in vec3 fragSpecular;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        out vec4 finalColor;

        #ifdef SHADOWED
        in vec3 fragShadowCoord;
        uniform sampler2DShadow shadowMap;
        uniform float shadowStrength;

        // 0 lit .. 1 fully shadowed. The map compares with linear filtering: the 2x2 texels' tests blended, a soft
        // edge one texel wide for one lookup.
        float shadowAt(vec3 p)
        {
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float s = 1.0 - texture(shadowMap, p);
            // Fade out toward the edge of the mapped square instead of ending on a line.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return s * clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
        }
        #endif

        #ifdef FOGGED
        in vec3 fragEye;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float fogStart;
        #endif

        void main()
        {
        #ifdef SHADOWED
            float lightLeft = 1.0 - shadowAt(fragShadowCoord) * shadowStrength;
        #else
            const float lightLeft = 1.0;
        #endif
        #ifdef TEXTURED
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 c = texel.rgb * (fragLit.rgb + fragSun * lightLeft) + fragRim + fragSpecular * lightLeft;
            float alpha = fragLit.a * texel.a;
        #else
            vec3 c = fragLit.rgb + fragSun * lightLeft;
            float alpha = fragLit.a;
        #endif
        #ifdef FOGGED
            float fog = 1.0 - exp(-fogDensity * max(0.0, length(fragEye) - fogStart));
            c = mix(c, fogColor, clamp(fog, 0.0, 1.0));
        #endif
            finalColor = vec4(c, alpha);
        }
        """;
}
