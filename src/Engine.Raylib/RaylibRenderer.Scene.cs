/*
 * Draws the 3D view in passes whose order matters: opaque meshes, transparent meshes, particles,
 * then world-space panels, with an optional depth pass for shadows and a separate pass for panels
 * that lie over the scene. Culling and sorting work in the engine's own space, while whatever goes
 * to raylib or the lighting shader is mirrored in x first. GatherLights fills the shader's light
 * arrays before any mesh is drawn, and DrawRenderer then picks from them for each lit mesh.
 * Particles and panels are queued in rlgl's batch, so the batch is flushed around changes of depth
 * or culling state.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bowling.Engine.Raylib;

public sealed partial class RaylibRenderer
{
    /// <summary>
    /// The target is one step along the forward direction, and each point or direction is mirrored
    /// separately, so the view matches mesh data that was mirrored at upload.
    /// </summary>
    private static Camera3D ViewOf(Camera camera)
    {
        var t = camera.Transform;
        // Projection is left at raylib's zero value, the one in which nearer things look larger.
        return new Camera3D
        {
            Position = RaylibConvert.Mirror(t.Position),
            Target = RaylibConvert.Mirror(t.Position + t.Forward),
            Up = RaylibConvert.Mirror(t.Up),
            FovY = camera.FieldOfView,
        };
    }

    private void DrawScene(RenderWorld world, Camera camera)
    {
        var t = camera.Transform;
        var eye = t.Position;
        var view = ViewOf(camera);
        // The clip planes must be set before BeginMode3D, which builds its projection from them.
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Rl.BeginMode3D(view);

        GatherLights(world);
        // A world with no lights gets full white ambient, so its meshes show in their own colours
        // instead of near darkness. The eye position is the mirrored one, in the same space as the
        // light positions.
        shader!.BeginFrame(world.Lights.Count == 0 ? Vector3.One : AmbientLight, view.Position);
        // This needs a shadow map that already exists, since shadowMap is used without a null
        // check; DrawShadowMap creates it.
        if (shadowsThisFrame) shader.SetShadowMap(shadowMap!.LightViewProjection, shadowMap.DepthTextureId);

        transparent.Clear();
        opaque.Clear();
        // Everything out of view is left out before it costs a triangle.
        var frustum = new ViewFrustum(camera, (float)Rl.GetScreenWidth() / Math.Max(1, Rl.GetScreenHeight()));
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // A visible renderer must have a mesh and a material, because both are used below
            // without a check.
            if (!r.IsVisible) continue;
            var seen = InView.Of(r, eye);
            if (!frustum.Intersects(seen.Centre, seen.Radius)) continue;
            (r.Material!.Transparent ? transparent : opaque).Add(seen);
        }
        // Near first: a pixel already covered fails the depth test before it is shaded.
        opaque.Sort(nearFirst);
        for (int i = 0; i < opaque.Count; i++) DrawRenderer(opaque[i]);

        // See-through things read the depth of the opaque scene but do not hide one another.
        Rlgl.DrawRenderBatchActive();
        // With depth writes off but the depth test still on, opaque things hide transparent ones,
        // and a transparent surface cannot cut out another drawn after it.
        Rlgl.DisableDepthMask();
        // Blending mixes with what is already on the screen, so farther surfaces have to be there
        // first.
        transparent.Sort(farFirst);
        for (int i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i]);

        // Particle and panel quads are visible from both sides, so their winding does not matter.
        Rlgl.DisableBackfaceCulling();
        DrawParticles(world, t);
        DrawPanels(overScene: false);
        // The queued quads must be drawn here, while culling and depth writes are still off;
        // otherwise they would be drawn with the restored state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        Rl.EndMode3D();
        if (shadowsThisFrame) LightingShader.ReleaseShadowMap();
    }

    /// <summary>The depth pass from the first directional light, when it casts shadows; false when there is nothing to do.</summary>
    private bool DrawShadowMap(RenderWorld world, Camera camera)
    {
        // Only the first directional light counts: if it casts no shadows, later ones are not
        // tried.
        Light? sun = null;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count && sun == null; i++)
            if (lights[i].Type == LightType.Directional) sun = lights[i];
        if (sun == null || sun.Shadows == LightShadows.None) return false;
        // Created when a shadow-casting light is first met, then kept for later frames.
        shadowMap ??= new ShadowMap();
        if (!shadowMap.IsValid) return false;

        var t = camera.Transform;
        // The map is centred ahead of the camera by 0.4 of its span, so more of it falls on what
        // the camera can see.
        var centre = t.Position + t.Forward * (ShadowMap.Span * 0.4f);
        shadowMap.Begin(RaylibConvert.Mirror(Vector3.Normalize(sun.Direction)), RaylibConvert.Mirror(centre));
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Casters are not tested against the camera's view, because something outside it can
            // still throw a shadow into it. TryGet comes last as it may upload the mesh, which is
            // wasted work for a renderer that is skipped anyway.
            if (!r.IsVisible || !r.CastShadows || r.Material!.Transparent || !meshes!.TryGet(r.Mesh!, out var gpu)) continue;
            // The distance is measured from the map's centre here but is not used; only the sphere
            // and the placement matter in this pass.
            var seen = InView.Of(r, centre);
            if (!shadowMap.Covers(RaylibConvert.Mirror(seen.Centre), seen.Radius)) continue;
            shadowMap.Draw(gpu, RaylibConvert.ToRaylib(RaylibConvert.MirroredPlacement(seen.Placement)));
        }
        shadowMap.End();
        return true;
    }

    /// <summary>
    /// One shared material serves all draws, so its shader, texture and colour are set again each
    /// time and nothing leaks from the previous mesh. A mesh without triangles is skipped.
    /// </summary>
    private unsafe void DrawRenderer(in InView seen)
    {
        var r = seen.Renderer;
        if (!meshes!.TryGet(r.Mesh!, out var gpu, out float edge)) return;
        var m = r.Material!;
        var emission = RaylibConvert.Rgb(m.Emission);
        if (m.Unlit) material.Shader = shader!.PrepareUnlit(m.TextureScale, emission);
        else
        {
            // Sized for the largest number of point lights the shader arrays hold; only the first
            // count entries are passed on.
            Span<int> lights = stackalloc int[LightingShader.MaxPoint];
            int count = ChoosePointLights(seen, edge, lights, out bool perVertex);
            material.Shader = shader!.PrepareLit(shadowsThisFrame && r.ReceiveShadows, lights[..count], perVertex, m.TextureScale, emission);
        }
        // The plain white texture leaves the material's colour unchanged when there is no texture.
        material.Maps[0].Texture = m.Texture != null ? textures!.Get(m.Texture) : textures!.White;
        material.Maps[0].Color = RaylibConvert.ToRaylib(m.Color);
        Rl.DrawMesh(gpu, material, RaylibConvert.ToRaylib(RaylibConvert.MirroredPlacement(seen.Placement)));
    }

    /// <summary>The point and spot lights a mesh is drawn with (see <see cref="LightPicker"/>), within the quality's budget.</summary>
    private int ChoosePointLights(in InView seen, float edge, Span<int> chosen, out bool perVertex)
    {
        var s = shader!;
        perVertex = false;
        if (s.PointCount == 0 || pointLightsPerSurface == 0) return 0;
        int n = s.PointCount;
        // The spans stop at PointCount because later entries may be left from an earlier frame.
        // The edge is in mesh units, so it is multiplied by the scale: 0.5 at scale 2 becomes 1 in
        // the world.
        return LightPicker.Choose(s.PointPositions.AsSpan(0, n), s.PointRanges.AsSpan(0, n), s.PointIntensities.AsSpan(0, n),
            RaylibConvert.Mirror(seen.Centre), seen.Radius, edge * seen.Scale, pointLightsPerSurface, chosen, out perVertex);
    }

    /// <summary>A renderer in view this frame, with its placement and bounding sphere worked out once.</summary>
    private readonly record struct InView(MeshRenderer Renderer, Matrix4x4 Placement, Vector3 Centre, float Radius, float Scale, float Distance)
    {
        public static InView Of(MeshRenderer r, Vector3 eye)
        {
            var placement = r.LocalToWorld;
            var bounds = r.Mesh!.Bounds;
            // The first three rows are the mesh's axes after placement, and their lengths are its
            // scales. The largest is used so the sphere still encloses an unevenly stretched mesh:
            // scales 1, 3 and 2 give 3, and extents (1, 2, 2), of length 3, then give a radius of
            // 9.
            float scale = MathF.Sqrt(MathF.Max(new Vector3(placement.M11, placement.M12, placement.M13).LengthSquared(),
                MathF.Max(new Vector3(placement.M21, placement.M22, placement.M23).LengthSquared(),
                    new Vector3(placement.M31, placement.M32, placement.M33).LengthSquared())));
            var centre = Vector3.Transform(bounds.Center, placement);
            // See-through things sort by their pivot, opaque ones by their middle.
            float distance = Vector3.DistanceSquared(r.Material!.Transparent ? r.Transform.Position : centre, eye);
            return new InView(r, placement, centre, bounds.Extents.Length() * scale, scale, distance);
        }
    }

    /// <summary>
    /// Refills the shader's arrays from the start by resetting the counts. Lights beyond a limit
    /// are dropped in list order, and a full directional array does not stop point lights from
    /// being gathered.
    /// </summary>
    private void GatherLights(RenderWorld world)
    {
        var s = shader!;
        s.DirectionalCount = 0;
        s.PointCount = 0;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            var color = RaylibConvert.Rgb(light.Color, light.Intensity);
            var direction = RaylibConvert.Mirror(Vector3.Normalize(light.Direction));
            if (light.Type == LightType.Directional)
            {
                if (s.DirectionalCount == LightingShader.MaxDirectional) continue;
                s.DirDirections[s.DirectionalCount] = direction;
                s.DirColors[s.DirectionalCount++] = color;
                continue;
            }
            // Whatever is not directional lands in the point arrays, spot lights included.
            if (s.PointCount == LightingShader.MaxPoint) continue;
            int p = s.PointCount++;
            s.PointPositions[p] = RaylibConvert.Mirror(light.Transform.Position);
            s.PointColors[p] = color;
            // Strength is the brightest colour channel times the intensity: colour (1, 0.5, 0.25)
            // at intensity 2 gives 2.
            s.PointIntensities[p] = light.Intensity * MathF.Max(light.Color.R, MathF.Max(light.Color.G, light.Color.B));
            // The floor keeps a range of zero or less from reaching the light picker or the
            // shader.
            s.PointRanges[p] = MathF.Max(0.01f, light.Range);
            s.SpotDirections[p] = direction;
            // SpotAngle is the full cone in degrees, so pi/360 both halves it and turns it into
            // radians: 60 gives cos 30°, about 0.866. -2 is below any cosine, so no direction
            // falls outside a light that has no cone.
            s.SpotCos[p] = light.Type == LightType.Spot ? MathF.Cos(light.SpotAngle * (MathF.PI / 360f)) : -2f;
        }
    }

    /// <summary>Each particle is a soft dot on a quad facing the camera.</summary>
    private void DrawParticles(RenderWorld world, Transform eye)
    {
        // The camera's own axes span every quad, so they are worked out once for all particles.
        var right = RaylibConvert.Mirror(eye.Right);
        var up = RaylibConvert.Mirror(eye.Up);
        var systems = world.ParticleSystems;
        Rlgl.SetTexture(particleDot.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int s = 0; s < systems.Count; s++)
        {
            var particles = systems[s].Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = RaylibConvert.ToRaylib(p.Color);
                var centre = RaylibConvert.Mirror(p.Position);
                // Size is the full width, so a size of 0.4 puts the corners 0.2 from the centre
                // along each axis.
                var x = right * (p.Size * 0.5f);
                var y = up * (p.Size * 0.5f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(centre - x + y, 0f, 1f);
                Corner(centre - x - y, 0f, 0f);
                Corner(centre + x - y, 1f, 0f);
                Corner(centre + x + y, 1f, 1f);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The panels that face the player, after the arena and at the window's full size: the same view, with the
    /// depth test off, so the arena never covers them (they still hide behind nothing but each other).
    /// </summary>
    private void DrawPanelsOverScene(Camera camera)
    {
        overScene.Clear();
        var eye = camera.Transform.Position;
        for (int i = 0; i < rootCanvases.Count; i++)
            if (rootCanvases[i].RenderMode == CanvasRenderMode.WorldSpace && rootCanvases[i].DrawOverScene)
                overScene.Add((Vector3.DistanceSquared(rootCanvases[i].Transform.Position, eye), i));
        if (overScene.Count == 0) return;
        // Far first, so a nearer panel covers a farther one, as the pointer finds them.
        overScene.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Rl.BeginMode3D(ViewOf(camera));
        // Anything still queued is drawn before the depth test goes off, and the panels are
        // flushed below before it comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (int k = 0; k < overScene.Count; k++) DrawPanel(overScene[k].Index);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rl.EndMode3D();
    }

    /// <summary>
    /// Scratch list for DrawPanelsOverScene, cleared on each call and reused to avoid a new
    /// allocation.
    /// </summary>
    private readonly List<(float Distance, int Index)> overScene = new();

    /// <summary>World-space canvases as textured quads at their transforms, canvas (0, 0) at texture (0, 0).</summary>
    private void DrawPanels(bool overScene)
    {
        // Here overScene is the parameter, which hides the list of the same name.
        for (int i = 0; i < rootCanvases.Count; i++)
            if (rootCanvases[i].RenderMode == CanvasRenderMode.WorldSpace && rootCanvases[i].DrawOverScene == overScene) DrawPanel(i);
    }

    private void DrawPanel(int i)
    {
        var canvas = rootCanvases[i];
        // A canvas that has no render target yet is skipped.
        if (!panelTargets.TryGetValue(canvas, out var target)) return;
        var size = canvas.Size;
        // The corners run round the canvas from (0, 0). For a size of 400 by 200, b is (400, 0) at
        // texture (1, 0) and c is (400, 200) at texture (1, 1).
        var a = RaylibConvert.Mirror(canvas.CanvasToWorldPoint(Vector2.Zero));
        var b = RaylibConvert.Mirror(canvas.CanvasToWorldPoint(new Vector2(size.X, 0f)));
        var c = RaylibConvert.Mirror(canvas.CanvasToWorldPoint(size));
        var d = RaylibConvert.Mirror(canvas.CanvasToWorldPoint(new Vector2(0f, size.Y)));
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        // White leaves the panel texture's colours as they are.
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(d, 0f, 1f);
        Corner(a, 0f, 0f);
        Corner(b, 1f, 0f);
        Corner(c, 1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // The texture coordinate must be set first, because Vertex3f stores the current one with
        // the vertex. Calls belong between Rlgl.Begin and Rlgl.End, four to a quad.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
