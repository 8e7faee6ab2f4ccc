/*
 * Turns the registered cameras, meshes, lights and drawers into calls on the render backend.
 * Render finds the sun and point lights once, draws the shadow map, then runs DrawView for each
 * camera, and ends with the screen drawers and any requested screenshot. DrawView sorts the
 * visible meshes and draws them between BeginView and EndView, with the world drawers' batch last.
 * The static lists are scratch space, refilled per frame or per view, so a call to Render must
 * finish before another starts.
 */
using System.Numerics;
using VORN.Engine.Diagnostics;

namespace VORN.Engine.Rendering;

/// <summary>
/// Draws one frame: every enabled camera in ascending depth (opaque meshes, then see-through ones far to near, then the
/// world drawers' particles, billboards and lines), then the screen drawers in ascending order.
/// </summary>
public static class RenderPipeline
{
    private const int MaxPointLights = 4;
    private static readonly List<Camera> CameraOrder = new();
    private static readonly List<(float distance, MeshRenderer renderer)> Transparent = new();
    private static readonly List<(float distance, MeshRenderer renderer)> Opaque = new();
    private static readonly List<PointLightData> PointLights = new();
    private static readonly List<IScreenDrawer> DrawerOrder = new();
    private static readonly WorldBatch Batch = new();
    private static readonly SkyDome Sky = new();

    public static void Render(IRenderBackend backend)
    {
        Screen.Width = backend.Width;
        Screen.Height = backend.Height;
        backend.BeginFrame();

        (Vector3 sunDirection, Color sunColor) = FindSun();
        CollectPointLights();

        DrawShadows(backend, sunDirection, sunColor);

        CameraOrder.Clear();
        // Sorting a copy leaves the registry's own order alone.
        CameraOrder.AddRange(RenderRegistry.Cameras);
        // Cameras that draw into textures go first, so the screen's cameras and the UI can show this frame's picture.
        CameraOrder.Sort(DrawOrder);
        foreach (Camera camera in CameraOrder) DrawView(backend, camera, sunDirection, sunColor);

        DrawerOrder.Clear();
        DrawerOrder.AddRange(RenderRegistry.ScreenDrawers);
        DrawerOrder.Sort((a, b) => a.ScreenOrder.CompareTo(b.ScreenOrder));
        foreach (IScreenDrawer drawer in DrawerOrder)
        {
            try
            {
                // A drawer that throws is logged and passed over, so the rest of the UI and the
                // screenshot still come.
                drawer.DrawScreen(backend.Painter);
            }
            catch (Exception exception)
            {
                Log.Error($"{drawer} failed to draw: {exception}");
            }
        }

        if (_screenshotPath is { } path)
        {
            // Cleared before the capture, so a failed one is not tried again on every frame.
            _screenshotPath = null;
            if (backend.CaptureScreen(path)) Log.Info($"Screenshot saved: {path}");
            else Log.Warning($"No screenshot was taken for {path} (no window).");
        }
    }

    private static string? _screenshotPath;

    /// <summary>Saves the next drawn frame, UI included, as a PNG.</summary>
    public static void RequestScreenshot(string path) => _screenshotPath = path;

    private static int DrawOrder(Camera a, Camera b)
    {
        // False sorts before true, so a camera with a target texture comes first whatever its
        // depth; depth decides only within the two groups.
        int target = (a.TargetTexture is null).CompareTo(b.TargetTexture is null);
        return target != 0 ? target : a.Depth.CompareTo(b.Depth);
    }

    private static void DrawView(IRenderBackend backend, Camera camera, Vector3 sunDirection, Color sunColor)
    {
        Vector3 eye = camera.Transform.Position;
        bool sky = camera.Clear == CameraClear.Sky;
        backend.BeginView(new ViewSetup(eye, camera.Transform.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip,
            camera.Viewport, camera.Clear, sky ? RenderSettings.SkyHorizon : camera.BackgroundColor, sunDirection, sunColor, PointLights, camera.TargetTexture));
        // The sky goes in before the meshes, which then cover it.
        if (sky) backend.DrawSky(Sky.For(RenderSettings.SkyZenith, RenderSettings.SkyHorizon, sunDirection, sunColor));

        Transparent.Clear();
        Opaque.Clear();
        foreach (MeshRenderer renderer in RenderRegistry.Renderers)
        {
            // Each layer is one bit of the mask: layer 3 is drawn when the bit worth 8 is set.
            if (renderer.Mesh is null || (camera.CullingMask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            Matrix4x4 matrix = renderer.Transform.LocalToWorld;
            (Vector3 center, float radius) = Bounds(renderer.Mesh, matrix);
            if (!camera.MaySee(center, radius)) continue;
            // The squared distance sorts the same way and saves a root. It is measured to the
            // centre of the bounds, so large see-through meshes that cross each other may still
            // blend in the wrong order.
            float distance = Vector3.DistanceSquared(eye, center);
            if (renderer.Material.IsTransparent) Transparent.Add((distance, renderer));
            else Opaque.Add((distance, renderer));
        }
        // Near to far, so the depth test spares the shading of what is hidden behind.
        Opaque.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        foreach (var (_, renderer) in Opaque) backend.DrawMesh(renderer.Mesh!, renderer.Material, renderer.Transform.LocalToWorld);
        // Blending needs what lies behind to be drawn already, hence the opposite order.
        Transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        foreach (var (_, renderer) in Transparent) backend.DrawMesh(renderer.Mesh!, renderer.Material, renderer.Transform.LocalToWorld);
        DrawWorldDrawers(backend, camera);
        backend.EndView();
    }

    /// <summary>Metres of the sun's view in front of and behind the shadowed square's centre.</summary>
    private const float ShadowDepth = 120f;

    /// <summary>
    /// The sun's shadow map over a square round the main camera's ground, a little ahead of it; every opaque, lit mesh
    /// that camera draws and that may fall in the square casts. Nothing when shadows are off or there is no sun.
    /// </summary>
    private static void DrawShadows(IRenderBackend backend, Vector3 sunDirection, Color sunColor)
    {
        // FindSun returns black when there is no directional light, so this test covers a missing
        // sun as well as one with no intensity.
        if (RenderQuality.Shadows == ShadowQuality.Off || sunColor.R + sunColor.G + sunColor.B <= 0f) return;
        // Also leaves when there is no main camera or when it draws into a texture.
        if (Camera.Main is not { TargetTexture: null } main) return;
        float half = RenderQuality.ShadowDistance;
        Vector3 ahead = main.Transform.Forward with { Y = 0f };
        // Looking straight up or down leaves no level direction, and normalising it would give
        // NaN; the square then stays centred on the camera.
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.Zero;
        // With a half-width of 40 the centre lies 20 ahead, so more of the map falls in front of
        // the camera than behind. The centre is kept at height 0.
        Vector3 center = (main.Transform.Position + ahead * (half * 0.5f)) with { Y = 0f };
        // Moved in whole texels only, so shadow edges do not crawl while the camera moves.
        Vector3 right = Vector3.Normalize(Vector3.Cross(MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY, sunDirection));
        // Right and up span the plane across the sun's rays. The helper axis above changes to Z
        // for a nearly vertical sun, where a cross product with Y would shrink to nothing.
        Vector3 up = Vector3.Cross(sunDirection, right);
        float texel = half * 2f / RenderQuality.ShadowMapSize;
        float a = Vector3.Dot(center, right), b = Vector3.Dot(center, up);
        // A half-width of 40 and a 2048 map give texels of about 0.039. The centre's distances
        // along right and up are rounded to multiples of that, counted from the world origin, so
        // the grid stays put.
        center += right * (MathF.Round(a / texel) * texel - a) + up * (MathF.Round(b / texel) * texel - b);

        backend.BeginShadows(new ShadowView(center, sunDirection, half, ShadowDepth, RenderQuality.ShadowMapSize, RenderQuality.Shadows));
        foreach (MeshRenderer renderer in RenderRegistry.Renderers)
        {
            // There is no MaySee test here, because a mesh out of the camera's sight can still
            // throw a shadow into it.
            if (renderer.Mesh is null || renderer.Material.IsTransparent || renderer.Material.Unlit) continue;
            if ((main.CullingMask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            Matrix4x4 matrix = renderer.Transform.LocalToWorld;
            (Vector3 at, float radius) = Bounds(renderer.Mesh, matrix);
            Vector3 offset = at - center;
            // Only the two directions across the rays are tested. The radius widens the square, so
            // a mesh whose centre is outside but whose edge reaches in still casts.
            if (MathF.Abs(Vector3.Dot(offset, right)) > half + radius || MathF.Abs(Vector3.Dot(offset, up)) > half + radius) continue;
            backend.DrawShadowCaster(renderer.Mesh, matrix);
        }
        backend.EndShadows();
    }

    /// <summary>A world-space sphere around a mesh's bounds.</summary>
    private static (Vector3 center, float radius) Bounds(Mesh mesh, in Matrix4x4 matrix)
    {
        Vector3 center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, matrix);
        // The first three rows are the local axes in world space, so their lengths are the scales.
        // The largest is used: a unit cube scaled (1, 2, 1) has half-diagonal 0.866 and gets
        // radius 1.73.
        float scale = MathF.Max(new Vector3(matrix.M11, matrix.M12, matrix.M13).Length(),
            MathF.Max(new Vector3(matrix.M21, matrix.M22, matrix.M23).Length(), new Vector3(matrix.M31, matrix.M32, matrix.M33).Length()));
        return (center, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale);
    }

    private static void DrawWorldDrawers(IRenderBackend backend, Camera camera)
    {
        if (RenderRegistry.WorldDrawers.Count == 0) return;
        // All drawers fill one batch for this camera, flushed once at the end, before DrawView
        // closes the view.
        Batch.Begin(camera);
        foreach (IWorldDrawer drawer in RenderRegistry.WorldDrawers)
        {
            if ((camera.CullingMask & (1 << drawer.Layer)) == 0) continue;
            try
            {
                drawer.DrawWorld(Batch, camera);
            }
            catch (Exception exception)
            {
                Log.Error($"{drawer} failed to draw: {exception}");
            }
        }
        Batch.Flush(backend);
    }

    private static (Vector3, Color) FindSun()
    {
        // The first directional light wins, even at zero intensity; later ones are ignored.
        foreach (Light light in RenderRegistry.Lights)
            if (light.Kind == LightKind.Directional)
                return (light.Transform.Forward, light.Color * light.Intensity);
        // The sky still needs a usable direction without a sun, while black adds no light and
        // turns shadows off.
        return (Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), Color.Black);
    }

    private static void CollectPointLights()
    {
        PointLights.Clear();
        foreach (Light light in RenderRegistry.Lights)
        {
            if (light.Kind != LightKind.Point) continue;
            PointLights.Add(new PointLightData(light.Transform.Position, light.Color * light.Intensity, light.Range));
            // The first four in registry order are kept, not the nearest, and every camera gets
            // the same ones.
            if (PointLights.Count == MaxPointLights) break;
        }
    }
}
