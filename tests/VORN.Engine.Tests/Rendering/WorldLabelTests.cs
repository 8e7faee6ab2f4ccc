/*
 * Checks whether, where and how strongly WorldLabel name plates show on screen. Each test makes
 * the main camera with Eye, places labels with Plate and steps one frame before it reads
 * ScreenPosition, ScreenExtent or Opacity. Over projects a label's world point through the camera
 * to give the expected place, while Box and Overlap turn the measured labels into rectangles for
 * the stacking test. A null ScreenPosition means the plate is hidden.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Tests.Physics;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Rendering;

public sealed class WorldLabelTests : EngineTest
{
    /// <summary>
    /// The tag lets Camera.Main find this camera, which Over relies on. Its transform is left as
    /// constructed, and the positions in the tests count on it looking along +Z.
    /// </summary>
    private static void Eye()
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
    }

    private static WorldLabel Plate(string name, Vector3 at)
    {
        var player = new SceneObject(name);
        player.Transform.Position = at;
        WorldLabel plate = player.AddComponent<WorldLabel>();
        plate.Text = name;
        // With no offset the plate projects from the object's own position, so the coordinates in
        // a test are the point being judged.
        plate.WorldOffset = Vector3.Zero;
        return plate;
    }

    [Theory]
    [InlineData(0f, 1f, 20f, true)]     // ahead
    [InlineData(0f, 1f, -20f, false)]   // behind the camera
    [InlineData(0f, 1f, 200f, false)]   // beyond the plate's range
    public void NamePlatesShowOnlyForPlayersInFrontAndInRange(float x, float y, float z, bool shown)
    {
        Eye();
        WorldLabel plate = Plate("Nova", new Vector3(x, y, z));
        Frames(1);

        Assert.Equal(shown, plate.ScreenPosition.HasValue);
        if (shown)
        {
            // Straight ahead and above the eye line: centred, in the upper half.
            Assert.Equal(640f, plate.ScreenPosition!.Value.X, 1);
            // Screen Y grows downwards, so a value under 360, half of the 720 height, lies above
            // the centre.
            Assert.True(plate.ScreenPosition.Value.Y < 360f);
        }
    }

    /// <summary>A 60 m range fading from 42 m on.</summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(42f, 1f)]
    [InlineData(51f, 0.5f)]
    [InlineData(57f, 1f / 6f)]
    public void NamePlatesFadeOverTheFarEndOfTheirRange(float distance, float opacity)
    {
        Eye();
        // Opacity falls linearly over the last 18 m as (60 - distance) / 18: 51 m gives 9 / 18 =
        // 0.5 and 57 m gives 3 / 18 = 1/6. At 42 m the fade is only about to start, so the plate
        // is still full.
        WorldLabel plate = Plate("Nova", new Vector3(0f, 1f, distance));
        Frames(1);

        Assert.NotNull(plate.ScreenPosition);
        Assert.Equal(opacity, plate.Opacity, 3);
    }

    [Theory]
    [InlineData("wall between", true)]
    [InlineData("wall behind the player", false)]
    [InlineData("the player's own body", false)]
    [InlineData("a trigger between", false)]
    public void NamePlatesBehindTheSceneryAreHidden(string what, bool hidden)
    {
        Eye();
        WorldLabel plate = Plate("Nova", new Vector3(0f, 1f, 20f));
        // The plate stands at z = 20, so a box at z = 10 is in the line of sight and one at z = 25
        // is past it. The trigger sits in the way too, yet must not hide the plate.
        var box = what switch
        {
            "wall between" => Scenery.Box("Wall", new Vector3(0f, 1f, 10f), new Vector3(6f, 4f, 0.5f)),
            "wall behind the player" => Scenery.Box("Wall", new Vector3(0f, 1f, 25f), new Vector3(6f, 4f, 0.5f)),
            "a trigger between" => Scenery.Box("Zone", new Vector3(0f, 1f, 10f), new Vector3(6f, 4f, 6f), trigger: true),
            _ => Scenery.Box("Body", new Vector3(0f, 1f, 20f), new Vector3(1f, 2f, 1f)),
        };
        // The body box is centred on the plate's own point, so it is its place under the player's
        // transform that marks it as no obstacle.
        if (what == "the player's own body") box.Transform.SetParent(plate.Transform, true);
        Frames(1);

        Assert.Equal(hidden, plate.ScreenPosition is null);
    }

    /// <summary>Five players in a row along the eye line: their plates would all fall on one spot.</summary>
    [Fact]
    public void NamePlatesThatWouldOverlapAreStackedAboveTheNearest()
    {
        Eye();
        // Depths run 8, 11, 14, 17 and 20 m, so the array is ordered nearest first and each plate
        // can be compared with the one before it. All are well inside the range where plates show.
        var plates = Enumerable.Range(0, 5).Select(i => Plate($"BOT Row{i}", new Vector3(0.2f * i, 0f, 8f + 3f * i))).ToArray();
        Frames(1);

        var boxes = plates.Select(Box).ToArray();
        // Starting j after i compares each pair once and never a box with itself.
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
                Assert.False(Overlap(boxes[i], boxes[j]), $"{plates[i].Text} {boxes[i]} and {plates[j].Text} {boxes[j]} overlap");
        // The nearest keeps its place over its player; the farther ones give way upwards, each above the nearer.
        Assert.Equal(Over(plates[0]), plates[0].ScreenPosition!.Value);
        // Only Y may change when a plate gives way: X must still match the projected point, and a
        // smaller Y means higher on the screen.
        for (int i = 1; i < plates.Length; i++)
        {
            Assert.Equal(Over(plates[i]).X, plates[i].ScreenPosition!.Value.X, 3);
            Assert.True(plates[i].ScreenPosition!.Value.Y < plates[i - 1].ScreenPosition!.Value.Y, $"{plates[i].Text} is not above the nearer one");
        }
    }

    [Fact]
    public void NamePlatesApartStayOverTheirPlayers()
    {
        Eye();
        WorldLabel left = Plate("Left", new Vector3(-4f, 1.5f, 10f)), right = Plate("Right", new Vector3(4f, 1.5f, 12f));
        Frames(1);

        // Exact equality shows that plates with room between them are not moved at all.
        foreach (WorldLabel plate in new[] { left, right }) Assert.Equal(Over(plate), plate.ScreenPosition!.Value);
    }

    /// <summary>
    /// Gives the place a plate has before any stacking. It needs a main camera, so Eye must have
    /// run, and it drops the depth in Z.
    /// </summary>
    private static Vector2 Over(WorldLabel plate)
    {
        Vector3 projected = Camera.Main!.WorldToScreenPoint(plate.Transform.Position + plate.WorldOffset);
        return new Vector2(projected.X, projected.Y);
    }

    /// <summary>
    /// ScreenPosition is the middle of the bottom edge: a 100 x 20 plate at (640, 300) covers (590,
    /// 280) to (690, 300). The size is asserted first because unmeasured plates could pass the
    /// overlap check without proving anything.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(WorldLabel plate)
    {
        Vector2 extent = plate.ScreenExtent, at = plate.ScreenPosition!.Value;
        Assert.True(extent.X > 0f && extent.Y > 0f, $"{plate.Text} measured {extent}");
        return (at - new Vector2(extent.X / 2f, extent.Y), at + new Vector2(extent.X / 2f, 0f));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;
}
