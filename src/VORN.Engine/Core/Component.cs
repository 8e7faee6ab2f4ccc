namespace VORN.Engine.Core;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>True once the component was removed or its object destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component is attached to a live object.</summary>
    public bool IsAlive => !IsDestroyed && _owner is { IsDestroyed: false };

    internal bool IsAwake { get; set; }
    internal bool PendingRemoval { get; set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once when the component first becomes part of an active object.</summary>
    internal virtual void RunWake() => IsAwake = true;

    /// <summary>Called when the object stops being active, while the component is awake.</summary>
    internal virtual void RunActivationChanged(bool active) { }

    /// <summary>Called at destruction; behaviours run their destroy callback here.</summary>
    internal virtual void RunDestroy() { }

    /// <summary>Resets per-instance engine state after a memberwise clone.</summary>
    internal virtual void ResetAfterClone(SceneObject newOwner)
    {
        _owner = newOwner;
        IsAwake = false;
        IsDestroyed = false;
        PendingRemoval = false;
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
