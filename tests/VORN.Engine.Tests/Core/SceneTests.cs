/*
 * Checks the life cycle of scene objects: loading and reloading scenes, building from templates,
 * cloning a tree and looking objects up. A test registers factories or builds objects by hand,
 * lets a frame pass where a change is deferred, then inspects the result through lookups. The
 * nested behaviour counts wakes and destructions in static fields, so these counts outlive a
 * single object and must be reset before a test starts.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Mathematics;
using VORN.Engine.Scenes;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Core;

public sealed class SceneTests : EngineTest
{
    /// <summary>
    /// Its three instance fields cover the kinds of reference a clone has to handle: a link into
    /// the object tree, a list of such links and a plain array.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public static int Destroyed;
        public static int Woken;
        public Transform? Target;
        public List<SceneObject> Parts = new();
        public int[] Numbers = [1, 2, 3];
        protected override void OnWake() => Woken++;
        protected override void OnDestroy() => Destroyed++;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for every test, so the static counts start from
    /// zero each time, whatever ran before.
    /// </summary>
    public SceneTests()
    {
        Marker.Destroyed = 0;
        Marker.Woken = 0;
    }

    [Fact]
    public void AKeptObjectSurvivesTwoSceneLoadsWhileSceneObjectsAreDestroyed()
    {
        // Registration order gives the build index: First becomes 0 and Second 1, which the index
        // checks below rely on.
        SceneManager.Register("First", () => new SceneObject("FirstOnly").AddComponent<Marker>());
        SceneManager.Register("Second", () => new SceneObject("SecondOnly").AddComponent<Marker>());
        SceneManager.LoadNow("First");
        // Created after First is already loaded, so without the keep call it would be an ordinary
        // object of that scene and go with it.
        var keeper = new SceneObject("Keeper");
        keeper.AddComponent<Marker>();
        SceneObject.KeepAcrossScenes(keeper);

        Assert.True(SceneManager.LoadScene("Second"));
        Assert.Equal("First", SceneManager.ActiveSceneName); // loads take effect at the end of the frame
        Frames(1);
        Assert.Equal(("Second", 1), (SceneManager.ActiveSceneName, SceneManager.ActiveSceneIndex));
        Assert.Null(SceneObject.Find("FirstOnly"));
        Assert.NotNull(SceneObject.Find("SecondOnly"));

        Assert.True(SceneManager.LoadScene(0));
        Frames(1);
        Assert.Equal("First", SceneManager.ActiveSceneName);
        Assert.Same(keeper, SceneObject.Find("Keeper"));
        Assert.False(keeper.IsDestroyed);
        // Four markers have woken by now: FirstOnly twice, SecondOnly and the keeper. The second
        // FirstOnly and the keeper are still alive.
        Assert.Equal(2, Marker.Destroyed); // FirstOnly and SecondOnly, never the keeper
    }

    [Fact]
    public void ReloadRebuildsTheActiveSceneAndUnknownScenesAreRefused()
    {
        ExpectError("Scene 'Nowhere' is not registered");
        ExpectError("No scene has build index 7");
        int builds = 0;
        // The counter sits inside the factory, so 2 means it ran once for LoadNow and once for the
        // reload.
        SceneManager.Register("Arena", () => { builds++; new SceneObject("Thing"); });
        SceneManager.LoadNow("Arena");
        // Holds on to the first build, since the rebuilt object has the same name and a lookup
        // alone could not tell them apart.
        SceneObject first = SceneObject.Find("Thing")!;
        Assert.True(SceneManager.ReloadActiveScene());
        Frames(1);
        Assert.Equal(2, builds);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, SceneObject.Find("Thing"));

        Assert.False(SceneManager.LoadScene("Nowhere"));
        Assert.False(SceneManager.LoadScene(7));
        Assert.True(Logged(LogLevel.Error, "Nowhere"));
    }

    [Fact]
    public void TemplatesInstantiateByNameAtAPositionAndUnknownNamesGiveNull()
    {
        ExpectError("Template 'Ghost' is not registered");
        Templates.Register("Crate", () =>
        {
            var root = new SceneObject("Crate");
            var lid = new SceneObject("Lid");
            lid.Transform.SetParent(root.Transform);
            lid.Transform.LocalPosition = new Vector3(0, 1, 0);
            return root;
        });
        SceneObject? crate = Templates.Instantiate("Crate", new Vector3(5, 0, 0), Rotation.Euler(0, 90, 0));
        Assert.NotNull(crate);
        Assert.Equal("Crate", crate.TemplateName);
        // The lid's offset (0, 1, 0) lies on the yaw axis, so the 90 degree turn leaves it alone
        // and the world position is (5, 1, 0).
        Vector3 lid = crate.Transform.Find("Lid")!.Position;
        Assert.Equal(5f, lid.X, 4);
        Assert.Equal(1f, lid.Y, 4);

        Assert.Null(Templates.Instantiate("Ghost"));
        Assert.True(Logged(LogLevel.Error, "Ghost"));
    }

    [Fact]
    public void CloningCopiesTheTreeAndPointsInnerReferencesAtTheCopies()
    {
        var original = new SceneObject("Gun") { Tag = "Weapon", Layer = 3 };
        var barrel = new SceneObject("Barrel");
        barrel.Transform.SetParent(original.Transform);
        var outside = new SceneObject("Outside");
        // Added to the root while the fields point at one object inside the tree and one outside
        // it, so both cases go through the same clone.
        Marker marker = original.AddComponent<Marker>();
        marker.Target = barrel.Transform;
        marker.Parts.Add(barrel);
        marker.Parts.Add(outside);

        SceneObject copy = SceneObject.Instantiate(original, new Vector3(0, 2, 0), Quaternion.Identity);
        Marker copied = copy.GetComponent<Marker>()!;
        Transform copiedBarrel = copy.Transform.Find("Barrel")!;

        Assert.Equal(("Gun", "Weapon", 3), (copy.Name, copy.Tag, copy.Layer));
        Assert.Same(copiedBarrel, copied.Target);
        Assert.Same(copiedBarrel.SceneObject, copied.Parts[0]);
        Assert.Same(outside, copied.Parts[1]);        // outside references are shared
        Assert.NotSame(marker.Parts, copied.Parts);    // but the list itself is the copy's own
        Assert.NotSame(marker.Numbers, copied.Numbers);
        // One wake comes from AddComponent on the original and one from the clone, both without a
        // frame having run.
        Assert.Equal(2, Marker.Woken);
        // The barrel has no offset from its parent, so it lands at the height given to the copied
        // root.
        Assert.Equal(2f, copiedBarrel.Position.Y, 4);
    }

    [Fact]
    public void FindingSkipsInactiveObjectsUnlessAskedAndChildLookupsIncludeThem()
    {
        var root = new SceneObject("Root") { Tag = "Base" };
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<Marker>();
        // Deactivates the child alone; the root stays active, so a search that starts there is
        // decided by the child's state.
        hidden.SetActive(false);

        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Same(root, SceneObject.FindWithTag("Base"));
        Assert.Same(hidden.Transform, root.Transform.Find("Hidden"));
        // The root carries no marker itself, so the hidden child's is the one candidate here and
        // in the checks that follow.
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Empty(SceneObject.FindObjectsOfType<Marker>());
        Assert.Single(SceneObject.FindObjectsOfType<Marker>(includeInactive: true));
    }
}
