/*
 * Checks that a component's declared requirements are tested once its object is fully built, and
 * that each gap is logged as one error. Objects come either from a template or from a bare
 * construction scope, and that decides how the message names its origin. A missing requirement
 * does not stop the object from being created.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;
using VORN.Engine.Tests.Support;

namespace VORN.Engine.Tests.Core;

public sealed class RequiredComponentTests : EngineTest
{
    /// <summary>
    /// Abstract, so the requirement can only be met by a derived type such as PetrolMotor.
    /// </summary>
    private abstract class Motor : Behaviour;
    private sealed class PetrolMotor : Motor;
    private sealed class Horn : Behaviour;

    [RequireComponent(typeof(Motor))]
    [RequireComponent(typeof(Horn))]
    private sealed class Car : Behaviour;

    /// <summary>A "Car" template: the root carries <paramref name="root"/>, its one child <paramref name="child"/>.</summary>
    private static void RegisterCar(Type[] root, Type[] child) => Templates.Register("Car", () =>
    {
        var car = new SceneObject("Car");
        foreach (Type type in root) car.AddComponent(type);
        var seat = new SceneObject("Seat");
        seat.Transform.SetParent(car.Transform, worldPositionStays: false);
        foreach (Type type in child) seat.AddComponent(type);
        return car;
    });

    /// <summary>
    /// The first two rows differ only in order, so a requirement may be added after the component
    /// that needs it. The last row shows that components on the parent do not satisfy a child's
    /// requirement.
    /// </summary>
    public static TheoryData<Type[], Type[], string[]> Cars => new()
    {
        { [typeof(Car), typeof(PetrolMotor), typeof(Horn)], [], [] },
        { [typeof(PetrolMotor), typeof(Horn), typeof(Car)], [], [] },
        { [typeof(Car), typeof(Horn)], [], ["Template 'Car': Car on 'Car' needs a Motor"] },
        { [typeof(Car)], [], ["Template 'Car': Car on 'Car' needs a Motor", "Template 'Car': Car on 'Car' needs a Horn"] },
        { [typeof(PetrolMotor), typeof(Horn)], [typeof(Car)], ["Template 'Car': Car on 'Seat' needs a Motor", "Template 'Car': Car on 'Seat' needs a Horn"] },
    };

    [Theory]
    [MemberData(nameof(Cars))]
    public void AMissingRequiredComponentIsOneErrorNamingTheTemplateAndTheComponent(Type[] root, Type[] child, string[] errors)
    {
        foreach (string error in errors) ExpectError(error);
        RegisterCar(root, child);

        Assert.NotNull(Templates.Instantiate("Car", Vector3.Zero, Quaternion.Identity));
        // Two frames give a repeated report the chance to show up in the count below.
        Frames(2);

        string[] logged;
        // Copying under the lock gives the assertions a fixed snapshot.
        lock (LogLines) logged = LogLines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToArray();
        // Equal counts plus one match per expected text rule out both extra and duplicate errors.
        Assert.Equal(errors.Length, logged.Length);
        foreach (string error in errors) Assert.Single(logged, l => l.StartsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void ObjectsBuiltOutsideATemplateAreNamedByThemselves()
    {
        ExpectError("Object 'Lone': Car on 'Lone' needs a Motor");
        ExpectError("Object 'Lone': Car on 'Lone' needs a Horn");
        using (new ConstructionScope()) new SceneObject("Lone").AddComponent<Car>();
        // No frame has run, so the check must happen by the time the scope ends.
        Assert.Equal(2, LogLines.Count(l => l.level == LogLevel.Error));
    }
}
