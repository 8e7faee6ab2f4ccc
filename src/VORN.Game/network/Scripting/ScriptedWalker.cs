using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Mathematics;
using VORN.Game.Match;
using VORN.Game.PlayerCharacter;

namespace VORN.Game.Network.Scripting;

/// <summary>
/// The "moveTo" step: walks the local character to a marker of the match scene, by its name, along the map's
/// navigation path (straight at the marker where there is none). While the character is dead it waits for the
/// respawn and walks on from there. Ends once the character stands within reach of the marker or, sooner, once a
/// condition holds; told to hold the marker, it stays there until that condition does.
/// </summary>
public static class ScriptedWalker
{
    /// <summary>Where the match scene keeps its map markers.</summary>
    public const string MarkersRoot = "Markers";
    /// <summary>How near (on the ground plane) counts as there.</summary>
    public const float Reach = 0.75f;

    /// <summary>
    /// Walks to the marker and ends there, or as soon as <paramref name="until"/> holds; with <paramref name="hold"/> it
    /// stays at the marker (walking back whenever moved or respawned elsewhere) until that holds.
    /// </summary>
    public static IEnumerator Walk(ScriptedInput input, string marker, float timeout, Action<string> fail, Func<bool>? until = null, bool hold = false)
    {
        bool holding = hold && until is not null;
        if (SceneObject.Find($"{MarkersRoot}/{marker}") is not { } goal)
        {
            fail($"no marker '{marker}' in this scene; there are: {string.Join(", ", MarkerNames())}");
            yield break;
        }
        var path = new PathCorners();
        var watch = Stopwatch.StartNew();
        float left = float.NaN;
        try
        {
            while (true)
            {
                if (kx_GameManager.isLocalAlive && kx_GameManager.Instance?.LocalPlayer is { } me)
                {
                    Vector3 flat = goal.Transform.Position - me.Transform.Position;
                    flat.Y = 0f;
                    left = flat.Length();
                    if (left <= Reach && !holding) yield break;
                    if (left <= Reach) input.Release(KeyCode.W);
                    else Step(input, me, path.Next(me.Transform.Position, goal.Transform.Position, watch.Elapsed.TotalSeconds) ?? goal.Transform.Position);
                }
                else input.Release(KeyCode.W);
                if (until?.Invoke() == true) yield break;
                if (watch.Elapsed.TotalSeconds > timeout)
                {
                    fail(string.Create(CultureInfo.InvariantCulture,
                        $"marker '{marker}' {(holding ? "held, but its until condition did not come," : "not reached")} within {timeout} s ({(float.IsNaN(left) ? "no living character" : $"{left:0.0} m left")}; path {path.Status})"));
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            input.Release(KeyCode.W);
        }
    }

    // The body faces the next corner and walks forward; the look is started from that pose.
    private static void Step(ScriptedInput input, SceneObject me, Vector3 towards)
    {
        Vector3 facing = towards - me.Transform.Position;
        facing.Y = 0f;
        if (facing.LengthSquared() > 1e-4f) me.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(facing));
        if (me.GetComponent<kx_FirstPersonController>() is { CameraRoot: { } head } controller) controller.m_MouseLook.Init(me.Transform, head);
        ScriptedPointer.Take("walk");
        input.Hold(KeyCode.W);
    }

    private static IEnumerable<string> MarkerNames() =>
        SceneObject.Find(MarkersRoot)?.Transform.Children.Select(c => c.SceneObject.Name).Distinct() ?? [];
}
