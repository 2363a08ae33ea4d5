/*
 * Holds the GLSL for lit surfaces, projected light, the sky and depth-only drawing. The lit
 * programs are assembled from a version line, optional defines and a shared body, so one body
 * serves each variant; the others are complete sources. A vertex stage feeds its fragment stage
 * through out and in variables of the same name and type, so both sides must change together.
 * Uniform names are looked up as strings: a rename on one side alone gives location -1, and
 * ShaderProgram's setters then skip the value without an error.
 */
namespace DriftGarage.Platform.Rendering;

/// <summary>
/// GLSL 330 sources of the renderer. Positions and normals are in world space (the game's
/// left-handed frame: the math is the same in either handedness); only the projection decides
/// what is on screen. The attribute names are raylib's, which binds them to fixed locations.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// GLSL wants #version ahead of everything but comments and white space, so the body leaves it
    /// out and any #define goes between the two. Without INSTANCED, the matrices and the diffuse
    /// colour come from uniforms.
    /// </summary>
    public const string LitVertex = Version + LitVertexBody;

    /// <summary>
    /// The same with the matrices per instance (attributes from location 4, one set per instance),
    /// so a run of draws of one mesh and material is one call. The sums are written as in the
    /// uniform form, so both place every vertex at the same depth.
    /// </summary>
    public const string LitVertexInstanced = Version + "#define INSTANCED\n" + LitVertexBody;

    /// <summary>
    /// The instanced inputs fill locations 4 to 15: two mat4 of four columns each, three normal
    /// columns and one colour, 12 in all. With raylib's 0 to 3 for the mesh that makes 16, the
    /// number GL guarantees, so another attribute may not fit. texST scales by xy, then offsets by
    /// zw: UV (0.5, 0.5) with (2, 2, 0.1, 0) gives (1.1, 1.0). The shadow position starts from the
    /// world position, so lightVP must not contain the model matrix. The diffuse colour is flat
    /// because it is the same across a triangle.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        #ifdef INSTANCED
        layout(location = 4) in vec4 instanceMvp0;
        layout(location = 5) in vec4 instanceMvp1;
        layout(location = 6) in vec4 instanceMvp2;
        layout(location = 7) in vec4 instanceMvp3;
        layout(location = 8) in vec4 instanceModel0;
        layout(location = 9) in vec4 instanceModel1;
        layout(location = 10) in vec4 instanceModel2;
        layout(location = 11) in vec4 instanceModel3;
        layout(location = 12) in vec3 instanceNormal0;
        layout(location = 13) in vec3 instanceNormal1;
        layout(location = 14) in vec3 instanceNormal2;
        layout(location = 15) in vec4 instanceColor;
        #else
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        #endif
        uniform vec4 texST;
        uniform mat4 lightVP;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragShadowPos;
        flat out vec4 fragDiffuse;

        invariant gl_Position;

        void main()
        {
        #ifdef INSTANCED
            mat4 mvp = mat4(instanceMvp0, instanceMvp1, instanceMvp2, instanceMvp3);
            mat4 matModel = mat4(instanceModel0, instanceModel1, instanceModel2, instanceModel3);
            mat3 normalMatrix = mat3(instanceNormal0, instanceNormal1, instanceNormal2);
            fragDiffuse = instanceColor;
        #else
            mat3 normalMatrix = mat3(matNormal);
            fragDiffuse = colDiffuse;
        #endif
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalMatrix * vertexNormal;
            fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
            fragColor = vertexColor;
            fragShadowPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The shadow code is compiled only into the programs that sample a shadow map: a software
    // rasteriser runs both sides of a branch for a whole block of pixels, so an untaken branch
    // with ten shadow-map taps still costs every pixel those taps.
    private const string Version = "#version 330\n";

    /// <summary>The lit program's fragment side without sun shadows.</summary>
    public const string LitFragment = Version + LitFragmentBody;

    /// <summary>With the shadow map, one tap per pixel.</summary>
    public const string LitFragmentHardShadows = Version + "#define SUN_SHADOWS\n" + LitFragmentBody;

    /// <summary>With the shadow map, nine taps per pixel for a soft edge.</summary>
    public const string LitFragmentSoftShadows = Version + "#define SUN_SHADOWS\n#define SOFT_SHADOWS\n" + LitFragmentBody;

    /// <summary>
    /// sunDir points towards the sun and must be unit length, as its dot products serve as cosines.
    /// Shadow bias grows as light grazes: 0.0007 head-on, 0.00175 at cosine 0.5, 0.0035 at 0.
    /// Points outside the map count as sunlit. With 6 of 9 taps clear and shadowParams.w 0.5,
    /// visibility is 0.83. pointPos.w is a light's range and must not be 0: at a quarter of it,
    /// fade squared is 0.56. Shadows dim sun and highlight, not ambient or point lights. Fog from
    /// 50 to 150 is half mixed at distance 100 and leaves alpha alone.
    /// </summary>
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragShadowPos;
        flat in vec4 fragDiffuse;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform float lit;
        uniform float alphaCutoff;
        uniform float vertexAlphaOnly;
        uniform float frontFacingSign;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];
        uniform int pointCount;
        uniform vec2 specular;
        uniform vec4 shadowParams;

        out vec4 finalColor;

        #ifdef SUN_SHADOWS
        float sunVisibility(vec3 n)
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0035 * (1.0 - max(dot(n, sunDir), 0.0)), 0.0007);
            float seen = 0.0;
        #ifdef SOFT_SHADOWS
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowParams.y).r;
                    seen += (p.z - bias > d) ? 0.0 : 1.0;
                }
            }
            seen /= 9.0;
        #else
            seen = (p.z - bias > texture(shadowMap, p.xy).r) ? 0.0 : 1.0;
        #endif
            return mix(1.0, seen, shadowParams.w);
        }
        #endif

        void main()
        {
            // Marks drawn from black vertices take their colour from the material, their opacity from the vertex.
            vec4 tint = vertexAlphaOnly > 0.5 ? vec4(1.0, 1.0, 1.0, fragColor.a) : fragColor;
            vec4 base = texture(texture0, fragTexCoord) * fragDiffuse * tint;
            if (base.a < alphaCutoff) discard;
            vec3 color = base.rgb;
            if (lit > 0.5)
            {
                // GL calls counter-clockwise faces front; the game's front faces are clockwise.
                vec3 n = normalize(fragNormal) * (gl_FrontFacing ? -frontFacingSign : frontFacingSign);
                vec3 toCamera = normalize(camPos - fragPosition);
                float ndl = max(dot(n, sunDir), 0.0);
        #ifdef SUN_SHADOWS
                float visible = ndl > 0.0 ? sunVisibility(n) : 1.0;
        #else
                const float visible = 1.0;
        #endif
                vec3 light = ambient + sunColor * ndl * visible;
                vec3 shine = vec3(0.0);
                if (specular.x > 0.0 && ndl > 0.0)
                {
                    vec3 h = normalize(sunDir + toCamera);
                    shine = sunColor * specular.x * pow(max(dot(n, h), 0.0), specular.y) * visible;
                }
                for (int i = 0; i < 4; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPos[i].xyz - fragPosition;
                    float dist = length(d);
                    float fade = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                    light += pointColor[i].rgb * max(dot(n, d / max(dist, 0.0001)), 0.0) * fade * fade;
                }
                color = color * light + shine;
            }
            if (fogParams.z > 0.5)
            {
                float dist = length(camPos - fragPosition);
                float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// gl_Position is the same expression as in the lit vertex stage and is invariant in both, so
    /// the same mesh and matrices give the same depth; changing one alone can make the surfaces
    /// flicker against each other. projPos goes out undivided because the fragment stage needs its
    /// w and must divide per pixel.
    /// </summary>
    public const string ProjectorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 projVP;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 projPos;

        invariant gl_Position;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            projPos = projVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Pixels with w at or below 0 lie behind the projector and are dropped before the divide,
    /// which would mirror them into the beam. The round edge is full up to radius 0.25, half at
    /// 0.625 and gone at 1. Distance along the beam is the projected depth when projParams.y is
    /// above 0.5, otherwise w over projParams.z, which must then not be 0; light fades from 0.45 of
    /// it to nothing at 1. The 1.6 gives full strength from a cosine of 0.625 up. Fog darkens
    /// towards black, not the fog colour, and alpha stays 1.
    /// </summary>
    public const string ProjectorFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 projPos;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 projDir;
        uniform vec4 projParams;
        uniform vec3 camPos;
        uniform vec4 fogParams;

        out vec4 finalColor;

        void main()
        {
            if (projPos.w <= 0.0) discard;
            vec3 p = projPos.xyz / projPos.w;
            if (abs(p.x) >= 1.0 || abs(p.y) >= 1.0 || p.z <= -1.0 || p.z >= 1.0) discard;
            float edge = 1.0 - smoothstep(0.25, 1.0, length(p.xy));
            float along = projParams.y > 0.5 ? p.z * 0.5 + 0.5 : projPos.w / projParams.z;
            float fade = 1.0 - smoothstep(0.45, 1.0, along);
            float facing = clamp(dot(normalize(fragNormal), -projDir) * 1.6, 0.0, 1.0);
            vec3 c = colDiffuse.rgb * projParams.x * edge * fade * facing;
            if (projParams.w > 0.5) c *= texture(texture0, p.xy * 0.5 + 0.5).rgb;
            if (fogParams.z > 0.5)
            {
                float dist = length(camPos - fragPosition);
                c *= 1.0 - clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Positions are taken as clip coordinates with no matrix, so the mesh must itself span -1 to 1
    /// to fill the screen. Against a depth buffer cleared to 1, a strict less-than test would
    /// reject these pixels; less-or-equal lets them through.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); // on the far plane: depth 1, behind everything drawn
        }
        """;

    /// <summary>
    /// Rebuilds each pixel's view ray from the camera axes; tanHalf holds the tangents of the half
    /// angles of view, so at ndc.x = 1 with tanHalf.x = 1 the ray leans 45 degrees to the right.
    /// The axes must be unit length and tanHalf must match the projection, or the horizon drifts
    /// from the scene. Exponents below 1 move the colour quickly away from the horizon: at dir.y
    /// 0.1 the blend is already 0.35 towards the sky, and at -0.1 it is 0.45 towards the ground.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalf;
        uniform vec3 skyColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(camForward + camRight * (ndc.x * tanHalf.x) + camUp * (ndc.y * tanHalf.y));
            // One pow for either half: a software rasteriser works out both sides of a choice.
            bool up = dir.y >= 0.0;
            float t = pow(abs(dir.y), up ? 0.45 : 0.35);
            vec3 c = mix(horizonColor, up ? skyColor : groundColor, t);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Needs positions alone. For a shadow map, mvp must be the model matrix combined with the same
    /// lightVP the lit stage gets, or the depths compared in sunVisibility do not belong together.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The depth comes from rasterising, not from this constant colour. No texture is read and
    /// nothing is discarded, so pixels that the lit stage cuts out by alphaCutoff still write depth
    /// here.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
