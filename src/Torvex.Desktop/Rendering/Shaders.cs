namespace Torvex.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the lit scene: a lean vertex stage shared by instanced and single draws, lighting and fog
/// per pixel.
/// </summary>
internal static class Shaders
{
    // Only what the pixel stage needs leaves the vertex stage: on a software rasteriser vertex work runs on one
    // thread per draw, so thousands of instances pay for every extra output.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = instanceColor;
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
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
        uniform vec3 viewPos;
        uniform float twoSided;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec3 n = mat3(matModel) * vertexNormal;
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            if (twoSided > 0.5 && dot(n, viewPos - world) < 0.0) n = -n;
            fragNormal = n;
            fragColor = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Sun plus a sky/ground ambient split by the normal, then fog towards the horizon colour by view depth
    // (1 / w of the fragment), which needs no world position from the vertex stage.
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 base = fragColor * colDiffuse;
            float sun = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + vec3(1.0, 0.96, 0.88) * (sun * 0.72));
            float fog = clamp((1.0 / gl_FragCoord.w - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog), base.a);
        }
        """;

    public const string GroundVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Grass in two-unit tiles: a faint checker and soft seams that show depth near the camera and fade out before
    // they are small enough to shimmer, then fog into the horizon colour, so the plane has no edge to see.
    public const string GroundFragment = """
        #version 330
        in vec3 fragWorld;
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
            vec3 lit = base * (0.62 + 0.38 * max(-lightDir.y, 0.0));
            float fog = smoothstep(fogRange.x, fogRange.y, distance);
            finalColor = vec4(mix(lit, fogColor, fog), 1.0);
        }
        """;
}
