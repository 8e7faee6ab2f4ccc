using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Rendering;

public sealed class WorldLabelTests : EngineTest
{
    [Theory]
    [InlineData(0f, 1f, 20f, true)]     // ahead
    [InlineData(0f, 1f, -20f, false)]   // behind the camera
    [InlineData(0f, 1f, 200f, false)]   // beyond the plate's range
    public void NamePlatesShowOnlyForPlayersInFrontAndInRange(float x, float y, float z, bool shown)
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(x, y, z);
        WorldLabel plate = player.AddComponent<WorldLabel>();
        plate.Text = "Nova";
        plate.WorldOffset = Vector3.Zero;
        Frames(1);

        Assert.Equal(shown, plate.ScreenPosition.HasValue);
        if (shown)
        {
            // Straight ahead and above the eye line: centred, in the upper half.
            Assert.Equal(640f, plate.ScreenPosition!.Value.X, 1);
            Assert.True(plate.ScreenPosition.Value.Y < 360f);
        }
    }
}
