namespace VORN.Engine.Core;

/// <summary>
/// Names components a behaviour needs on its own object. Checked when construction ends: a missing one is logged
/// once, naming the template (or the object) and the component, instead of turning into a quiet no-op at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(params Type[] required) : Attribute
{
    public IReadOnlyList<Type> Required { get; } = required;
}
