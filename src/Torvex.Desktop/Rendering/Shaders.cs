namespace Torvex.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the lit scene: a lean vertex stage shared by instanced and single draws, lighting, sun
/// shadow and fog per pixel, the sun's depth pass and the soft blob shadows of the cheap look.
/// </summary>
internal static class Shaders
{
    // Instance attributes sit at fixed locations, so the depth pass can draw the same meshes with its own shader
    // without disturbing the colour and shade buffers recorded in their vertex arrays.
    private const string InstanceInputs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceShade;
        """;

    // The sun's visibility at a fragment: four taps of each depth picture (what stands still, what moves) around
    // its place in them, so shadow edges are softened by a texel rather than stair-stepped. Outside the pictures
    // everything is in sun.
    private const string SunShadow = """
        uniform sampler2D shadowMap;
        uniform sampler2D shadowMoving;
        uniform float shadowOn;
        uniform float shadowTexel;
        float Taps(sampler2D map, vec2 uv, float z, float t)
        {
            return (step(z, texture(map, uv + vec2(-t, -t)).r) + step(z, texture(map, uv + vec2(t, -t)).r)
                  + step(z, texture(map, uv + vec2(-t, t)).r) + step(z, texture(map, uv + vec2(t, t)).r)) * 0.25;
        }
        float SunVisible(vec4 lightClip, float facing)
        {
            if (shadowOn < 0.5) return 1.0;
            vec3 p = lightClip.xyz / lightClip.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - (0.0006 + 0.0025 * (1.0 - facing));
            float still = Taps(shadowMap, p.xy, z, shadowTexel * 0.75);
            return still * Taps(shadowMoving, p.xy, z - 0.0008, shadowTexel * 1.5);
        }
        """;

    // Only what the pixel stage needs leaves the vertex stage: on a software rasteriser vertex work runs on one
    // thread per draw, so thousands of instances pay for every extra output. The shade holds the ambient
    // occlusion of the face's four corners; each corner of the quad picks its own.
    public const string InstancedVertex = "#version 330\n" + InstanceInputs + """
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        out vec2 fragUV;
        out float fragShade;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = instanceColor;
            fragLight = lightVP * world;
            fragUV = vertexTexCoord;
            vec2 c = vertexTexCoord;
            fragShade = mix(mix(instanceShade.x, instanceShade.y, c.x), mix(instanceShade.w, instanceShade.z, c.x), c.y);
            gl_Position = mvp * world;
        }
        """;

    // Cube faces written out corner by corner, already in the world: the same outputs as the instanced stage for
    // the same corner, with the model matrix applied beforehand and each corner's own shade picked out. A face's
    // normal and colour are the same at its four corners, so they are not interpolated: the software GL works out
    // on the drawing thread how every interpolated output varies over each triangle, and that was a quarter of
    // the faces' time there. (Interpolating a constant is exact but for the last bit, now and then.)
    public const string FaceVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 14) in vec4 cornerColor;
        layout(location = 15) in float cornerShade;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        flat out vec3 fragNormal;
        flat out vec4 fragColor;
        out vec4 fragLight;
        out vec2 fragUV;
        out float fragShade;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0);
            fragNormal = vertexNormal;
            fragColor = cornerColor;
            fragLight = lightVP * world;
            fragUV = vertexTexCoord;
            fragShade = cornerShade;
            gl_Position = mvp * world;
        }
        """;

    // DrawMesh passes projection * view * model as mvp, and the model matrix when the shader asks for it.
    // A two-sided mesh (one of either winding) is lit on the side that faces the viewer.
    public const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 lightVP;
        uniform vec3 viewPos;
        uniform float twoSided;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        out vec2 fragUV;
        out float fragShade;
        void main()
        {
            vec3 n = mat3(matModel) * vertexNormal;
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            if (twoSided > 0.5 && dot(n, viewPos - world.xyz) < 0.0) n = -n;
            fragNormal = n;
            fragColor = vec4(1.0);
            fragLight = lightVP * world;
            fragUV = vec2(0.5);
            fragShade = 1.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Sun (with its shadow) plus a sky/ground ambient split by the normal; each face direction has its own
    // brightness, as cube art shades it, and the ambient part carries the corner occlusion. Cube faces may get a
    // thin darker rim, a pixel wide at any distance, so stacked cubes read apart. Fog towards the horizon colour
    // by view depth (1 / w of the fragment) needs no world position from the vertex stage.
    public const string LitFragment = "#version 330\n" + SunShadow + """
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        in vec2 fragUV;
        in float fragShade;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float edgeLines;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 base = fragColor * colDiffuse;
            float facing = dot(n, -lightDir);
            float sun = max(facing, 0.0);
            if (sun > 0.0) sun *= SunVisible(fragLight, sun);
            float face = 0.80 + 0.20 * n.y - 0.10 * abs(n.x);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * face * fragShade;
            vec3 lit = base.rgb * (ambient + vec3(1.0, 0.96, 0.88) * (sun * 0.70));
            if (edgeLines > 0.5)
            {
                vec2 e2 = min(fragUV, 1.0 - fragUV) / max(fwidth(fragUV), vec2(1e-5));
                lit *= 1.0 - 0.16 * (1.0 - smoothstep(0.0, 1.0, min(e2.x, e2.y)));
            }
            float fog = clamp((1.0 / gl_FragCoord.w - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog), base.a);
        }
        """;

    /// <summary>The lit pixel stage for <see cref="FaceVertex"/>: its normal and colour come flat.</summary>
    public static readonly string FaceFragment = Flat(Flat(LitFragment, "in vec3 fragNormal;"), "in vec4 fragColor;");

    private static string Flat(string source, string input) =>
        source.Contains(input, StringComparison.Ordinal)
            ? source.Replace(input, "flat " + input, StringComparison.Ordinal)
            : throw new InvalidOperationException($"The shader has no '{input}' to make flat.");

    public const string GroundVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 lightVP;
        out vec3 fragWorld;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Grass in two-unit tiles: a faint checker and soft seams that show depth near the camera and fade out before
    // they are small enough to shimmer, then fog into the horizon colour, so the plane has no edge to see.
    public const string GroundFragment = "#version 330\n" + SunShadow + """
        in vec3 fragWorld;
        in vec4 fragLight;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 groundA;
        uniform vec3 groundB;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragWorld.xz * 0.5;
            float distance = length(viewPos - fragWorld);
            float detail = 1.0 - smoothstep(14.0, 60.0, distance);
            vec2 cell = floor(p);
            float checker = mod(cell.x + cell.y, 2.0);
            vec2 edge = abs(fract(p) - 0.5);
            vec2 w = max(fwidth(p), vec2(1e-4));
            vec2 seam2 = 1.0 - smoothstep(vec2(0.0), w * 1.5, 0.5 - edge);
            float seam = max(seam2.x, seam2.y);
            vec3 base = mix(groundA, groundB, checker * 0.55 * detail);
            base *= 1.0 - seam * 0.06 * detail;
            float facing = max(-lightDir.y, 0.0);
            float sun = facing * SunVisible(fragLight, facing);
            vec3 lit = base * (0.55 + 0.45 * sun);
            float fog = smoothstep(fogRange.x, fogRange.y, distance);
            finalColor = vec4(mix(lit, fogColor, fog), 1.0);
        }
        """;

    // The sun's depth pass: position only. See-through shapes are left out of it before drawing, so the pixel
    // stage neither discards nor reads anything: a software rasteriser can then test and write depth alone,
    // ahead of any shading, which is most of the cost of a picture full of flying pieces.
    public const string DepthVertex = "#version 330\n" + InstanceInputs + """
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    // The depth pass for cube faces given in the world.
    public const string DepthFaceVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    // A soft dark disc on the ground, as a flat quad per caster; its strength comes in the instance's alpha.
    public const string BlobVertex = "#version 330\n" + InstanceInputs + """
        uniform mat4 mvp;
        out vec2 fragUV;
        out float fragStrength;
        void main()
        {
            fragUV = vertexTexCoord * 2.0 - 1.0;
            fragStrength = instanceColor.a * instanceShade.x;
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    public const string BlobFragment = """
        #version 330
        in vec2 fragUV;
        in float fragStrength;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragUV);
            float a = fragStrength * (1.0 - smoothstep(0.25, 1.0, r));
            if (a <= 0.003) discard;
            finalColor = vec4(0.08, 0.12, 0.07, a);
        }
        """;
}
