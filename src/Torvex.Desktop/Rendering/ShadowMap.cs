using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Torvex.Desktop.Rendering;

/// <summary>
/// The sun's depth picture of the play area: a depth-only framebuffer drawn from the sun with an orthographic view
/// over a fixed box around the levels, which the lit shaders compare against to find what lies in shadow.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    // Levels stand within a few units of x = 0 and z = 8 to 16, and the camera waits near the origin: this box
    // holds the object, the obstacles, the waiting ball and the ground between them.
    private static readonly Vector3 Focus = new(0f, 0f, 12f);
    private const float HalfWidth = 21f, Reach = 60f;

    private readonly uint fbo;
    private Matrix4x4 savedProjection, savedModelView;

    private ShadowMap(uint fbo, uint texture, int size)
    {
        this.fbo = fbo;
        Texture = new Texture2D { Id = texture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Size = size;
        var eye = Focus - Palette.LightDirection * Reach;
        // Right-handed look and a [0, 1] depth, as System.Numerics makes them; the shaders use the same matrix,
        // so only consistency matters, not the world's own handedness.
        var view = Matrix4x4.CreateLookAt(eye, Focus, Vector3.UnitY);
        var projection = Matrix4x4.CreateOrthographicOffCenter(-HalfWidth, HalfWidth, -HalfWidth, HalfWidth, 1f, Reach * 2f);
        View = view;
        Projection = projection;
        ViewProjection = view * projection;
    }

    public Texture2D Texture { get; }
    public int Size { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }

    /// <summary>World to the sun's clip space (System.Numerics layout).</summary>
    public Matrix4x4 ViewProjection { get; }

    /// <summary>A depth framebuffer of the given size, or null where the GL cannot make one complete.</summary>
    public static ShadowMap? TryCreate(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
            return null;
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (depth == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            // Unloading the framebuffer deletes the depth texture attached to it.
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        return new ShadowMap(fbo, depth, size);
    }

    /// <summary>Points drawing at the depth picture, seen from the sun; <see cref="End"/> puts the window back.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View));
        // Outside a 3D mode raylib leaves the depth test off.
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    // The framebuffer takes its depth texture with it.
    public void Dispose() => Rlgl.UnloadFramebuffer(fbo);
}
