using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Bowling.Engine.Raylib;

/// <summary>
/// Draws a runtime into the open raylib window: the main camera's view of the lit meshes, then
/// transparent meshes, particles and world-space panels, then the screen-space canvases on top.
/// </summary>
/// <remarks>The host opens the window and brackets each frame with BeginDrawing / EndDrawing; this only issues the draws.</remarks>
public sealed partial class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly string fontsDirectory;
    private readonly List<List<UiDrawItem>> itemLists = new();
    private readonly List<Canvas> rootCanvases = new();
    private readonly List<int> screenOrder = new();
    private readonly List<InView> transparent = new();
    private readonly List<InView> opaque = new();
    private int pointLightsPerSurface = LightingShader.MaxPoint;

    /// <summary>Share of the window's size at which quality 0 draws the arena at most.</summary>
    public const float LowQualitySceneScale = 0.6f;

    /// <summary>Share of the window's size at which the arena is drawn and then stretched; menus are always drawn at full size.</summary>
    public float SceneScale { get; set; } = 1f;

    private RenderTexture2D sceneTarget;
    private bool hasSceneTarget;

    /// <summary>The reduced-size target of the arena, made again when its size changes.</summary>
    private RenderTexture2D SceneTarget(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (hasSceneTarget && sceneTarget.Texture.Width == width && sceneTarget.Texture.Height == height) return sceneTarget;
        if (hasSceneTarget) Rl.UnloadRenderTexture(sceneTarget);
        sceneTarget = Rl.LoadRenderTexture(width, height);
        Rl.SetTextureFilter(sceneTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
        hasSceneTarget = true;
        return sceneTarget;
    }
    private readonly Dictionary<Canvas, RenderTexture2D> panelTargets = new(ReferenceEqualityComparer.Instance);
    // A comparison delegate, not a comparer: sorting through a comparer makes a new delegate each time.
    private static readonly Comparison<InView> farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<InView> nearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private MeshCache? meshes;
    private TextureCache? textures;
    private FontSet? fonts;
    private UiPainter? painter;
    private LightingShader? shader;
    private ShadowMap? shadowMap;
    private bool shadowsThisFrame;
    private Raylib_cs.Material material;
    private RlTexture2DHolder particleDot;

    /// <param name="assetsDirectory">The folder holding "fonts/" (beside the executable as the build copies it).</param>
    public RaylibRenderer(string assetsDirectory) => fontsDirectory = Path.Combine(assetsDirectory, "fonts");

    /// <summary>Milliseconds the last <see cref="Render"/> took (draw calls issued, not the GPU's work).</summary>
    public double LastRenderMilliseconds { get; private set; }

    /// <summary>Light added everywhere so faces turned away from every light are not black.</summary>
    public Vector3 AmbientLight { get; set; } = new(0.28f, 0.28f, 0.3f);

    public void Render(GameRuntime runtime)
    {
        long start = Stopwatch.GetTimestamp();
        EnsureResources(runtime);
        var world = RenderWorld.For(runtime);

        CollectCanvases(world);
        fonts!.Flush();
        PaintPanels();

        var camera = world.DrawnCamera(runtime);
        shadowsThisFrame = camera != null && runtime.QualityLevel >= 2 && DrawShadowMap(world, camera);
        // How many point lights each surface takes; on large faces each costs work for every pixel.
        pointLightsPerSurface = runtime.QualityLevel switch { <= 0 => 0, 1 => 2, _ => 4 };
        var clear = camera != null ? RaylibConvert.ToRaylib(camera.ClearColor.WithAlpha(1f)) : RlColor.Black;
        if (camera != null && SceneScale < 0.999f)
        {
            // A reduced size, stretched: on a software renderer the pixels are much of the cost.
            // Menus stay sharp, drawn at full size over it.
            int width = Rl.GetScreenWidth(), height = Rl.GetScreenHeight();
            var target = SceneTarget((int)(width * SceneScale), (int)(height * SceneScale));
            Rl.BeginTextureMode(target);
            Rl.ClearBackground(clear);
            DrawScene(world, camera);
            Rl.EndTextureMode();
            var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            Rl.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        }
        else
        {
            Rl.ClearBackground(clear);
            if (camera != null) DrawScene(world, camera);
        }
        if (camera != null) DrawPanelsOverScene(camera);
        PaintScreenCanvases();

        LastRenderMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void EnsureResources(GameRuntime runtime)
    {
        if (shader != null) return;
        meshes = new MeshCache();
        textures = new TextureCache();
        fonts = new FontSet(fontsDirectory, runtime.QualityLevel <= 0 ? 32 : 48);
        painter = new UiPainter(fonts, textures);
        shader = new LightingShader();
        material = Rl.LoadMaterialDefault();
        var dot = Rl.GenImageGradientRadial(32, 32, 0.3f, RlColor.White, new RlColor(255, 255, 255, 0));
        particleDot = new RlTexture2DHolder(Rl.LoadTextureFromImage(dot));
        Rl.UnloadImage(dot);
        Rl.SetTextureFilter(particleDot.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    // ---- Canvases ----

    private void CollectCanvases(RenderWorld world)
    {
        rootCanvases.Clear();
        var canvases = world.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsRootCanvas) continue;
            int slot = rootCanvases.Count;
            if (slot == itemLists.Count) itemLists.Add(new List<UiDrawItem>());
            canvas.CollectDrawItems(itemLists[slot]);
            painter!.RequireGlyphs(itemLists[slot]);
            rootCanvases.Add(canvas);
        }
    }

    private int panelFrame;

    /// <summary>Fewest frames between two rebuilds of one panel's mipmaps.</summary>
    private const int mipmapEveryFrames = 4;

    /// <summary>Per panel: the signature of what its texture shows, and of what its mipmaps were last built from (and when).</summary>
    private readonly Dictionary<Canvas, PanelState> panelStates = new(ReferenceEqualityComparer.Instance);

    private sealed class PanelState
    {
        public int Painted;
        public bool HasPainted;
        public int Mipmapped;
        public bool HasMipmaps;
        public int MipmapFrame;
    }

    /// <summary>
    /// A board far down the hall is drawn at a fraction of its texture's size: from mipmaps its thin strokes (a "1",
    /// a "/") blend into grey instead of falling between the samples and vanishing. Building them is a real cost on
    /// a software renderer, so they are rebuilt only when what the panel shows has changed, and while it keeps
    /// changing (an animation) at most every few frames; the panels that face the player are drawn near full size
    /// and need none.
    /// </summary>
    private void RefreshMipmaps(PanelState state, RenderTexture2D target, int signature)
    {
        if (state.HasMipmaps && (state.Mipmapped == signature || panelFrame - state.MipmapFrame < mipmapEveryFrames)) return;
        var texture = target.Texture;
        Rl.GenTextureMipmaps(ref texture);
        if (texture.Mipmaps > 1) Rl.SetTextureFilter(texture, Raylib_cs.TextureFilter.Trilinear);
        state.Mipmapped = signature;
        state.HasMipmaps = true;
        state.MipmapFrame = panelFrame;
    }

    /// <summary>
    /// World-space canvases are painted into their own textures, which the scene then shows as quads. A texture
    /// keeps its picture between frames, so a panel is painted again only when what it shows has changed: most
    /// boards and notices stand still for seconds, and on a software renderer each repaint is all its pixels.
    /// </summary>
    private void PaintPanels()
    {
        for (int i = 0; i < rootCanvases.Count; i++)
        {
            var canvas = rootCanvases[i];
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace) continue;
            var size = canvas.Size;
            if (size.X <= 0 || size.Y <= 0) continue;
            float pixelsPerUnit = MathF.Min(1f, 1024f / MathF.Max(size.X, size.Y));
            int w = Math.Max(1, (int)(size.X * pixelsPerUnit)), h = Math.Max(1, (int)(size.Y * pixelsPerUnit));
            if (!panelTargets.TryGetValue(canvas, out var target) || target.Texture.Width != w || target.Texture.Height != h)
            {
                if (target.Id != 0) Rl.UnloadRenderTexture(target);
                target = Rl.LoadRenderTexture(w, h);
                Rl.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
                panelTargets[canvas] = target;
            }
            if (!panelStates.TryGetValue(canvas, out var state)) panelStates[canvas] = state = new PanelState();
            int signature = PaintSignature.Of(itemLists[i], HashCode.Combine(target.Id, fonts!.Generation));
            if (!state.HasPainted || state.Painted != signature)
            {
                Rl.BeginTextureMode(target);
                Rl.ClearBackground(new RlColor(0, 0, 0, 0));
                painter!.Paint(itemLists[i], pixelsPerUnit, h);
                Rl.EndTextureMode();
                state.Painted = signature;
                state.HasPainted = true;
            }
            if (!canvas.DrawOverScene) RefreshMipmaps(state, target, signature);
        }
        panelFrame++;
    }

    private void PaintScreenCanvases()
    {
        screenOrder.Clear();
        for (int i = 0; i < rootCanvases.Count; i++)
        {
            if (rootCanvases[i].RenderMode != CanvasRenderMode.ScreenSpace) continue;
            // Insertion keeps canvases of equal order in the order they joined.
            int order = rootCanvases[i].SortingOrder, at = screenOrder.Count;
            while (at > 0 && rootCanvases[screenOrder[at - 1]].SortingOrder > order) at--;
            screenOrder.Insert(at, i);
        }
        float height = Rl.GetScreenHeight();
        for (int k = 0; k < screenOrder.Count; k++)
        {
            int i = screenOrder[k];
            // The canvas's own scale is in the pointer's logical pixels; the window may be smaller.
            var canvas = rootCanvases[i];
            float scale = canvas.ReferenceResolution.Y > 0 ? height / canvas.ReferenceResolution.Y : 1f;
            painter!.Paint(itemLists[i], scale, height);
        }
    }

    public void Dispose()
    {
        if (shader == null) return;
        foreach (var target in panelTargets.Values) Rl.UnloadRenderTexture(target);
        panelTargets.Clear();
        panelStates.Clear();
        if (hasSceneTarget) Rl.UnloadRenderTexture(sceneTarget);
        hasSceneTarget = false;
        Rl.UnloadTexture(particleDot.Texture);
        shadowMap?.Dispose();
        meshes!.Dispose();
        textures!.Dispose();
        fonts!.Dispose();
        shader.Dispose();
        shader = null;
    }

    /// <summary>Keeps a texture handle in a class field without a nullable struct.</summary>
    private readonly record struct RlTexture2DHolder(Raylib_cs.Texture2D Texture);
}
