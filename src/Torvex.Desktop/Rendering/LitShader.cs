using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>A compiled scene shader with the uniform slots raylib and our lighting need filled in.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int viewPosLoc;
    private readonly int twoSidedLoc;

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
    }

    public Shader Shader;

    public void SetViewPosition(Vector3 p)
    {
        if (viewPosLoc >= 0)
            SetShaderValue(Shader, viewPosLoc, p, ShaderUniformDataType.Vec3);
    }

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
