using VORN.Game.Tests.MultiClient;
using VORN.Game.Tests.Support;
using static VORN.Game.Tests.MultiClient.ScriptedMatch;

namespace VORN.Game.Tests.Combat;

/// <summary>
/// What lies on the floor of a match, in the real client's window: a kit, the pickup prompt, the weapon given up in
/// exchange lying where it fell, and a supply crate coming down. The pictures stay in the temp folder's "vorn-pickup-shots" to be
/// looked at.
/// </summary>
public sealed class PickupWindowTests
{
    private static object Place(float x, float z, float yaw) => new { @do = "place", position = new[] { x, 0f, z }, yaw };
    private static object Shot(string path) => new { @do = "screenshot", path };
    private static object PickUp(string name) => new { @do = "pickUp", name, timeout = 60 };
    private static object LookAtPickup(string name) => new { @do = "pickUp", name, hold = true, timeout = 60 };
    private static object CallDrop() => new { @do = "callDrop" };
    private static object Look(float y) => new { @do = "look", x = 0f, y, seconds = 0.2f };

    [Fact]
    public void KitsAndWeaponsLieOnTheFloorAndThePromptNamesTheWeapon()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vorn-pickup-shots");
        Directory.CreateDirectory(folder);
        string[] shots = ["kit", "prompt", "dropped", "drop"];
        foreach (var name in shots) File.Delete(Path.Combine(folder, name + ".png"));
        string PathOf(string name) => Path.Combine(folder, name + ".png");

        using var match = new ScriptedMatch();
        const string room = "floor-view";
        // Two players, so that the match runs and weapons can be taken.
        match.StartInWindow("Ann", TimeSpan.Zero, Create(room, TdmRoom(300, 1)), WaitFor("spawned"), WaitFor("players", 2), WaitFor("started"),
            // Beside the shotgun the map places, looking at it: its prompt.
            LookAtPickup("Shotgun"), WaitFor("prompt", timeout: 30), Shot(PathOf("prompt")),
            // Taking it gives up the rifle, which falls ahead and comes to rest (by the map's sniper, far off).
            PickUp("Shotgun"), WaitFor("weaponsResting", 2),
            // A few steps from the medical kit, looking down at it; then at the rifle on the floor.
            Place(-9f, -2.3f, -90f), Look(-40f), Shot(PathOf("kit")),
            Place(2.3f, -4f, -90f), Look(-40f), Shot(PathOf("dropped")),
            // A supply drop called down an open lane, seen from behind as its crate comes down under the canopy.
            Place(-8f, -14f, 90f), CallDrop(), Place(-16f, -14f, 90f), Look(50f), WaitFor("dropBelow", 9, 60), Shot(PathOf("drop")),
            PickUp("M4"), Quit());
        match.WaitForTeams(room, "Ann");
        match.Start("Bob", TimeSpan.Zero, Join(room), WaitFor("spawned"), WaitFor("weaponsTaken", 2, 180), Quit());
        match.Finish();

        foreach (var name in shots)
        {
            var image = PngImage.Load(PathOf(name));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.True(image.DistinctColours() > 100, $"{name}: only {image.DistinctColours()} colours");
        }
    }
}
