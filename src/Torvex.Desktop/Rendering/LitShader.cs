/*
 * Compiles a vertex and fragment program and ties its uniforms to the slots raylib fills on a
 * draw. The constructor uploads the palette's light, ground and fog values once, since uniforms
 * keep their values in the program; the setters then change only what varies between frames or
 * passes. Construction needs a live GL context, and the setters must run on the thread that owns
 * it.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>A compiled scene shader with the uniform slots raylib and our lighting need filled in.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// A location of -1 means the linked program has no such active uniform; the setters test for
    /// it, so one class serves programs that use different uniforms.
    /// </summary>
    private readonly int viewPosLoc;
    private readonly int twoSidedLoc;
    private readonly int shadowOnLoc;
    private readonly int edgeLinesLoc;

    public LitShader(string vertex, string fragment, bool instanced)
    {
        Shader = LoadShaderFromMemory(vertex, fragment);
        if (!IsShaderValid(Shader))
            throw new InvalidOperationException("The scene shader did not compile; see the GL lines above.");
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = GetShaderLocation(Shader, "mvp");
        // DrawMeshInstanced binds the instance matrices at this slot; left at -1 it draws nothing and spoils the
        // mesh's vertex array for good.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
            ? GetShaderLocationAttrib(Shader, "instanceTransform")
            : GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = GetShaderLocation(Shader, "colDiffuse");
        viewPosLoc = GetShaderLocation(Shader, "viewPos");
        twoSidedLoc = GetShaderLocation(Shader, "twoSided");
        shadowOnLoc = GetShaderLocation(Shader, "shadowOn");
        edgeLinesLoc = GetShaderLocation(Shader, "edgeLines");
        // The sun's depth picture rides in a material slot raylib binds for every draw.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(Shader, "shadowMap");
        // Pairs with the Normal material map, where SceneRenderer.LookUp puts the picture of
        // moving shapes.
        Shader.Locs[(int)ShaderLocationIndex.MapNormal] = GetShaderLocation(Shader, "shadowMoving");
        Set("lightDir", Palette.LightDirection);
        Set("skyAmbient", Palette.SkyAmbient);
        Set("groundAmbient", Palette.GroundAmbient);
        Set("fogColor", Palette.Horizon);
        Set("groundA", Palette.GroundA);
        Set("groundB", Palette.GroundB);
        int fog = GetShaderLocation(Shader, "fogRange");
        if (fog >= 0)
            SetShaderValue(Shader, fog, Palette.FogRange, ShaderUniformDataType.Vec2);
        SetTwoSided(false);
        SetShadows(false);
        SetEdgeLines(false);
    }

    /// <summary>Whether fragments look up the sun's depth picture; set with the picture's matrix and texel size.</summary>
    public void SetShadows(bool on, in Matrix4x4 lightViewProjection = default, float texel = 0f)
    {
        // Without the switch uniform, the matrix and texel size are not uploaded either.
        if (shadowOnLoc < 0)
            return;
        SetShaderValue(Shader, shadowOnLoc, on ? 1f : 0f, ShaderUniformDataType.Float);
        // Switching off leaves the last matrix and texel size in the program, so the defaults
        // never overwrite them.
        if (!on)
            return;
        int vp = GetShaderLocation(Shader, "lightVP");
        // System.Numerics keeps translation in the fourth row, raylib in the fourth column, hence
        // the transpose.
        if (vp >= 0)
            SetShaderValueMatrix(Shader, vp, Matrix4x4.Transpose(lightViewProjection));
        // SceneRenderer passes 1 / 2048, about 0.00049: one texel of the still picture in texture
        // coordinates.
        int t = GetShaderLocation(Shader, "shadowTexel");
        if (t >= 0)
            SetShaderValue(Shader, t, texel, ShaderUniformDataType.Float);
    }

    public void SetEdgeLines(bool on)
    {
        if (edgeLinesLoc >= 0)
            SetShaderValue(Shader, edgeLinesLoc, on ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Materials hold copies of this struct that share its program and Locs array, so they must not
    /// draw after Dispose.
    /// </summary>
    public Shader Shader;

    public void SetViewPosition(Vector3 p)
    {
        if (viewPosLoc >= 0)
            SetShaderValue(Shader, viewPosLoc, p, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The value stays until set again, so DrawCustomMeshes turns it off after its draws.
    /// </summary>
    public void SetTwoSided(bool value)
    {
        if (twoSidedLoc >= 0)
            SetShaderValue(Shader, twoSidedLoc, value ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private void Set(string name, Vector3 v)
    {
        int loc = GetShaderLocation(Shader, name);
        if (loc >= 0)
            SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => UnloadShader(Shader);
}
