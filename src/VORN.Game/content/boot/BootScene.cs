/*
 * Builds the title scene from primitive meshes, without loading any asset. Build sets the fog and
 * ambient light, then adds the sun, the camera, the arena and the two labels; Block and Shape turn
 * a mesh, a size and a colour into a scene object. After that only OrbitCamera and the Bobbing
 * components on the fighters move anything.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Mathematics;
using VORN.Engine.Rendering;

namespace VORN.Game.Content.Boot;

/// <summary>The first thing a player sees: the game's name over a lit arena that the camera circles.</summary>
public static class BootScene
{
    private static readonly Color Concrete = new(0.62f, 0.62f, 0.6f);
    private static readonly Color Crate = new(0.72f, 0.52f, 0.3f);
    private static readonly Color Steel = new(0.45f, 0.5f, 0.56f);
    private static readonly Color TeamOne = new(0.85f, 0.25f, 0.2f);
    private static readonly Color TeamTwo = new(0.2f, 0.45f, 0.9f);

    public static void Build()
    {
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = new Color(0.62f, 0.7f, 0.8f);
        // The camera circles 26 from the centre, so the farthest floor corner is about 69 away:
        // hazed, but well short of the full fog at 110.
        RenderSettings.FogStart = 25f;
        RenderSettings.FogEnd = 110f;
        RenderSettings.AmbientSky = new Color(0.42f, 0.47f, 0.56f);
        RenderSettings.AmbientGround = new Color(0.22f, 0.2f, 0.18f);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(50f, 35f, 0f);
        sun.AddComponent<Light>().Color = new Color(1f, 0.95f, 0.85f);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera view = camera.AddComponent<Camera>();
        // The same colour as the fog, so distant shapes fade into the background without an edge.
        // It is read here, so the fog colour must be set first.
        view.BackgroundColor = RenderSettings.FogColor;
        view.FieldOfView = 55f;
        camera.AddComponent<OrbitCamera>();

        // Centred at -0.25 with a thickness of 0.5, which puts the walking surface at height 0.
        Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(60, 0.5f, 60), Concrete);
        for (int side = 0; side < 4; side++)
        {
            // One rotation both carries the wall from the +Z edge to its side and turns its 60
            // long face along that edge.
            Quaternion turn = Rotation.Euler(0f, side * 90f, 0f);
            Vector3 offset = Vector3.Transform(new Vector3(0, 2f, 30f), turn);
            var wall = Block("Wall", offset, new Vector3(60, 4f, 1f), Steel);
            wall.Transform.Rotation = turn;
        }

        // The fixed seed gives the same crates each time. Draws are taken in the order size, X, Z,
        // turn, so an extra draw shifts all that follow.
        var random = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            float size = 1.2f + (float)random.NextDouble() * 1.6f;
            // Half the size as height rests the crate on the floor. Next excludes its upper bound,
            // so X and Z run from -22 to 22, inside the walls at 30.
            var position = new Vector3(random.Next(-22, 23), size / 2f, random.Next(-22, 23));
            var crate = Block("Crate", position, new Vector3(size), Crate);
            crate.Transform.Rotation = Rotation.Euler(0f, random.Next(0, 90), 0f);
        }
        for (int i = 0; i < 6; i++)
        {
            // Six steps of 60 degrees on a circle of radius 12. Each lamp is placed from its
            // pillar's position, at height 6.4, and is unlit so that the sun does not shade it.
            float angle = i * MathF.Tau / 6f;
            var pillar = Shape("Pillar", Primitives.UnitCylinder, new Vector3(MathF.Sin(angle) * 12f, 3f, MathF.Cos(angle) * 12f), new Vector3(1.4f, 3f, 1.4f), Steel);
            Shape("Lamp", Primitives.UnitSphere, pillar.Transform.Position + new Vector3(0, 3.4f, 0), new Vector3(0.8f), new Color(1f, 0.85f, 0.5f), unlit: true);
        }
        for (int i = 0; i < 4; i++)
        {
            // Even fighters are red at Z -4, odd ones blue at Z 4, with X at -6, -2, 2 and 6. The
            // phase grows by 0.7 each, so they don't bob in step.
            Color team = i % 2 == 0 ? TeamOne : TeamTwo;
            var figure = Shape("Fighter", Primitives.UnitCapsule, new Vector3(-6f + i * 4f, 1f, i % 2 == 0 ? -4f : 4f), new Vector3(0.8f, 1f, 0.8f), team);
            figure.AddComponent<Bobbing>().Phase = i * 0.7f;
        }

        var title = new SceneObject("Title").AddComponent<ScreenLabel>();
        title.Text = "VORN";
        title.Size = 120f;
        title.Style = FontStyle.Bold;
        title.Anchor = new Vector2(0.5f, 0.28f);

        var subtitle = new SceneObject("Subtitle").AddComponent<ScreenLabel>();
        subtitle.Text = "open multiplayer arena shooter";
        subtitle.Size = 30f;
        subtitle.Anchor = new Vector2(0.5f, 0.28f);
        // Both labels share one anchor; this offset alone keeps the subtitle below the title.
        subtitle.Offset = new Vector2(0f, 80f);
        subtitle.Color = new Color(0.95f, 0.95f, 0.95f);
    }

    private static SceneObject Block(string name, Vector3 position, Vector3 size, Color color) =>
        Shape(name, Primitives.Cube, position, size, color);

    /// <summary>
    /// Each shape gets its own material, so recolouring one leaves the others alone. The object is
    /// returned for callers to turn or extend.
    /// </summary>
    private static SceneObject Shape(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, bool unlit = false)
    {
        var shape = new SceneObject(name);
        shape.Transform.Position = position;
        shape.Transform.LocalScale = scale;
        MeshRenderer renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(name, color, unlit);
        return shape;
    }
}
