using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bowling.Engine.Raylib;

/// <summary>Depth seen from the main directional light over the area in front of the camera, for the shadows of quality 2.</summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;

    /// <summary>Metres the map spans: enough for a lane's length in view.</summary>
    public const float Span = 26f;

    private readonly RenderTexture2D target;
    private readonly Raylib_cs.Material depthMaterial;
    private readonly Shader depthShader;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        void main() { }
        """;

    public ShadowMap()
    {
        target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = Size;
        target.Texture.Height = Size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(Size, Size, false);
        target.Depth.Width = Size;
        target.Depth.Height = Size;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        IsValid = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!IsValid) Log.Warning("The shadow map could not be made; shadows are off.");
        // Depth only: a program that shades nothing, so the rasteriser only tests and writes depth.
        depthMaterial = Rl.LoadMaterialDefault();
        depthShader = Rl.LoadShaderFromMemory(DepthVertex, DepthFragment);
        depthMaterial.Shader = depthShader;
    }

    public bool IsValid { get; }
    public uint DepthTextureId => target.Depth.Id;

    /// <summary>World (mirrored) to light clip space, in raylib's matrix layout, as the shader reads it.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Opens the depth pass from a light shining along <paramref name="direction"/> onto <paramref name="centre"/> (both mirrored).</summary>
    public void Begin(Vector3 direction, Vector3 centre)
    {
        // The map's rows run along the lanes (+z): edges along a lane then lie along a row of texels
        // instead of crossing them, which would draw a staircase down every gutter.
        var up = MathF.Abs(direction.Z) > 0.99f ? new Vector3(0f, 1f, 0f) : new Vector3(0f, 0f, 1f);
        across = Vector3.Normalize(Vector3.Cross(direction, up));
        along = Vector3.Cross(across, direction);
        // The square moves with the view a whole texel at a time, so a shadow's edge stays put while the view travels.
        float texel = Span / Size;
        centre = along * MathF.Round(Vector3.Dot(centre, along) / texel) * texel
            + across * MathF.Round(Vector3.Dot(centre, across) / texel) * texel
            + direction * Vector3.Dot(centre, direction);
        squareCentre = centre;
        var eye = new Camera3D
        {
            Position = centre - direction * 40f,
            Target = centre,
            Up = up,
            FovY = Span,
            Projection = (CameraProjection)1,
        };
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(Raylib_cs.Color.White);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.SetClipPlanes(1.0, 90.0);
        Rl.BeginMode3D(eye);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
    }

    private Vector3 squareCentre, across, along;

    /// <summary>Whether a sphere (mirrored) may throw a shadow into the square the map covers; those beside it only cost their triangles.</summary>
    public bool Covers(Vector3 centre, float radius)
    {
        var offset = centre - squareCentre;
        float reach = Span / 2f + radius;
        return MathF.Abs(Vector3.Dot(offset, across)) <= reach && MathF.Abs(Vector3.Dot(offset, along)) <= reach;
    }

    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4 placement) => Rl.DrawMesh(mesh, depthMaterial, placement);

    public void End()
    {
        Rl.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rl.EndTextureMode();
    }

    public void Dispose()
    {
        Rl.UnloadShader(depthShader);
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
    }
}
