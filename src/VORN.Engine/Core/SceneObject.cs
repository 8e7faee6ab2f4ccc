/*
 * Ties a node's components, active state and place in the world together, and runs component
 * callbacks when these change. A new object registers as a root; its components then wake at once
 * or, inside a construction scope, when that scope ends. SetActive and reparenting both lead to
 * RefreshActiveInHierarchy, which recomputes the cached state down the tree and switches
 * components on or off. Destroy only queues, while DestroyNow runs the callbacks, marks the
 * subtree dead and unlinks it. The static queries walk World, and Instantiate clones through
 * Cloner inside a scope.
 */
using System.Numerics;
using VORN.Engine.Diagnostics;

namespace VORN.Engine.Core;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// Objects created inside a construction scope (templates, scene builders) wake only when the scope ends.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Kept in the order of adding, with the constructor's transform first; GetComponent returns
    /// the first match in this order.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Layer index 0..31, used by camera culling masks and physics layer masks.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
    }

    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Cached result of the object's own flag and its parent's state; RefreshActiveInHierarchy
    /// keeps it current. An object with ActiveSelf true under an inactive parent has false here.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; } = true;
    public bool IsDestroyed { get; private set; }

    /// <summary>Gone with the world's reset: dead to every reference, no callbacks run.</summary>
    internal void MarkGone() => IsDestroyed = true;

    /// <summary>True for objects that survive scene loads.</summary>
    public bool IsKeptAcrossScenes { get; internal set; }

    /// <summary>The scene-template name this object was made from, if any.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>
    /// While false, attaching components, toggling the object and destroying it run no component
    /// callbacks.
    /// </summary>
    internal bool IsBorn { get; set; }
    internal bool PendingDestroy { get; set; }

    public SceneObject(string name = "Object", params Type[] componentTypes)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        // Added directly instead of through Attach, so it is not woken here.
        _components.Add(Transform);
        World.AddRoot(this);
        // Must come before the components are added: Attach reads IsBorn to decide whether to wake
        // them. Outside a scope each listed type therefore wakes before the next one is attached.
        if (Lifecycle.IsConstructing) Lifecycle.RegisterUnborn(this);
        else IsBorn = true;
        foreach (Type type in componentTypes) AddComponent(type);
    }

    /// <summary>
    /// A live view of the list, not a copy: adding or removing a component while enumerating it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    // ---- components --------------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        // Checked before creation, so a wrong type fails with a clear message. The type also needs
        // a public parameterless constructor, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        // An unborn object's components wait for the end of the scope, and an inactive object's
        // wait for ActivateOwnComponents. The component is already in the list at this point, so
        // its wake callback can find itself and its siblings.
        if (IsBorn && ActiveInHierarchy)
        {
            // The object is already awake but a scope is open, so this component's wake is handed
            // to Lifecycle instead of running in the middle of construction.
            if (Lifecycle.IsConstructing) Lifecycle.DeferWake(component);
            else WakeAndEnable(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface, since the test is a plain type match. A component marked for
        // removal is hidden from lookups at once, although it stays in the list until it is really
        // removed.
        foreach (Component c in _components)
            if (c is T match && !c.PendingRemoval) return match;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return found.ToArray();
    }

    /// <summary>
    /// Searches depth first, the object itself before its children. An inactive object ends the
    /// search of its whole branch, because nothing below it can be active either.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (Transform child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            // An inactive level is skipped rather than ending the walk, since an ancestor above it
            // may still be active.
            if ((includeInactive || o.ActiveInHierarchy) && o.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    private void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (Component c in _components)
            if (c is T match && !c.PendingRemoval) into.Add(match);
    }

    /// <summary>
    /// Appends to one shared list through the recursion, so a search of a large tree builds a
    /// single array at the end.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectOwn(into);
        foreach (Transform child in Transform.Children) child.SceneObject.CollectInChildren(into, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- activation --------------------------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        // Only the object's own flag changes here. Under an inactive parent the new value is
        // stored, but no callback runs until the parent becomes active.
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Called by Transform.SetParent once the links are changed. Keeps World's root list equal to
    /// the objects without a parent, then takes over the new parent's active state.
    /// </summary>
    internal void OnParentChanged()
    {
        bool isRoot = Transform.Parent is null;
        if (isRoot) World.AddRoot(this);
        else World.RemoveRoot(this);
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        bool active = _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        // Children depend on this object only through ActiveInHierarchy, so when it is unchanged
        // the whole branch below can be left alone.
        if (active == ActiveInHierarchy) return;
        // Stored before the callbacks run, so that they and the children's recomputation see the
        // new state.
        ActiveInHierarchy = active;
        if (IsBorn && !IsDestroyed)
        {
            if (active) ActivateOwnComponents();
            else DeactivateOwnComponents();
        }
        // Iterates over a copy because activation callbacks may reparent or add children.
        foreach (Transform child in Transform.Children.ToArray()) child.SceneObject.RefreshActiveInHierarchy();
    }

    internal void ActivateOwnComponents()
    {
        foreach (Component component in _components.ToArray())
        {
            // Tested again for each component: an earlier one's callback may have switched off or
            // destroyed the object, and the rest must then not be enabled.
            if (!ActiveInHierarchy || IsDestroyed) return;
            WakeAndEnable(component);
        }
    }

    private void DeactivateOwnComponents()
    {
        foreach (Component component in _components.ToArray())
        {
            // A component that never woke was never enabled, so it gets no disable callback.
            if (!component.IsAwake) continue;
            component.RunActivationChanged(false);
            // Runs after the callback, so routines started inside the callback are stopped as
            // well.
            if (component is Behaviour behaviour) behaviour.StopAllRoutines();
        }
    }

    /// <summary>
    /// Wakes a component the first time only, then reports it active; later activations skip
    /// straight to the second step. Components destroyed or marked for removal by an earlier
    /// callback are passed over.
    /// </summary>
    internal static void WakeAndEnable(Component component)
    {
        if (component.IsDestroyed || component.PendingRemoval) return;
        if (!component.IsAwake) component.RunWake();
        component.RunActivationChanged(true);
    }

    // ---- destruction -------------------------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of this frame (or after a delay in game seconds).</summary>
    public static void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target is not null) Lifecycle.QueueDestroy(target, delay);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null) return;
        // An object cannot go on without its transform, so destroying the transform destroys the
        // whole object.
        if (component is Transform transform) Destroy(transform.SceneObject);
        else Lifecycle.QueueRemoval(component);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Callbacks first for the whole subtree, while parents and children can still see each other.
        var subtree = new List<SceneObject>();
        CollectSubtree(subtree);
        // Unborn objects are skipped, as their components never woke. The component list is copied
        // because a callback may change it.
        foreach (SceneObject o in subtree)
            if (o.IsBorn)
                foreach (Component c in o._components.ToArray()) c.RunDestroy();
        // A second pass, so that no object in the subtree looks destroyed while callbacks of the
        // first pass are still running.
        foreach (SceneObject o in subtree)
        {
            o.IsDestroyed = true;
            foreach (Component c in o._components) c.IsDestroyed = true;
        }
        // Unlinks by hand instead of through SetParent, whose OnParentChanged would register the
        // dying object as a root again. Only the top is detached; links inside the subtree stay.
        // The parent must be told before the link to it is cleared.
        Transform.Parent?.DetachChild(Transform);
        Transform.ClearParentLink();
        World.RemoveRoot(this);
    }

    private void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (Transform child in Transform.Children) child.SceneObject.CollectSubtree(into);
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component.IsDestroyed) return;
        // The callback runs while the component is still listed and not yet marked destroyed, so
        // it can still reach its siblings.
        if (IsBorn) component.RunDestroy();
        component.IsDestroyed = true;
        _components.Remove(component);
    }

    // ---- scene-wide queries ------------------------------------------------------------------------------------

    /// <summary>The first active object with this name, or a "parent/child" path from a root; null if none.</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            int slash = nameOrPath.IndexOf('/');
            string rootName = nameOrPath[..slash];
            // For "Level/Door/Handle" the root must be named "Level", and Transform.Find then
            // follows "Door/Handle". Roots sharing a name are tried in turn until one has an
            // active object at that path.
            foreach (SceneObject root in World.Roots)
                if (root.Name == rootName && root.ActiveInHierarchy &&
                    root.Transform.Find(nameOrPath[(slash + 1)..]) is { SceneObject.ActiveInHierarchy: true } found)
                    return found.SceneObject;
            return null;
        }
        foreach (SceneObject o in World.AllObjects())
            if (o.ActiveInHierarchy && o.Name == nameOrPath) return o;
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in World.AllObjects())
            if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag) =>
        World.AllObjects().Where(o => o.ActiveInHierarchy && o.Tag == tag).ToArray();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject o in World.AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            if (o.GetComponent<T>() is { } found && (includeInactive || found is not Behaviour { Enabled: false })) return found;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (SceneObject root in World.Roots) root.CollectInChildren(found, includeInactive);
        // Besides inactive objects, behaviours with Enabled false are dropped by default.
        // Components that are not behaviours have no such flag to test and pass.
        return includeInactive ? found.ToArray() : found.Where(c => c is not Behaviour { Enabled: false }).ToArray();
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void KeepAcrossScenes(SceneObject target)
    {
        // Only roots carry the flag, so a child passes the request up to its root, and the whole
        // tree is kept.
        SceneObject root = target.Transform.Root.SceneObject;
        if (root != target) Log.Warning($"'{target.Name}' is not a root object; keeping its root '{root.Name}' instead.");
        root.IsKeptAcrossScenes = true;
    }

    // ---- instantiation -----------------------------------------------------------------------------------------

    /// <summary>Clones an object tree; references between components inside the tree point to the clones.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        CloneInScope(original, parent, clone => clone.Transform.SetPositionAndRotation(position, rotation));

    /// <summary>Clones an object tree, keeping its local placement under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => CloneInScope(original, parent, null);

    /// <summary>
    /// The scope holds back waking until the clone is parented and placed, so wake callbacks see
    /// the final pose. Placement follows parenting, which makes the given position and rotation
    /// world values even under a parent.
    /// </summary>
    private static SceneObject CloneInScope(SceneObject original, Transform? parent, Action<SceneObject>? place)
    {
        using var scope = new ConstructionScope();
        SceneObject clone = Cloner.CloneTree(original);
        if (parent is not null) clone.Transform.SetParent(parent, worldPositionStays: false);
        place?.Invoke(clone);
        return clone;
    }

    /// <summary>
    /// Only lists the component: it neither sets the component's owner nor wakes it, unlike
    /// AddComponent.
    /// </summary>
    internal void AdoptClonedComponent(Component component) => _components.Add(component);

    /// <summary>
    /// Writes the fields directly so that no activation callbacks run. The name is not copied.
    /// </summary>
    internal void CopyHeaderFrom(SceneObject source)
    {
        Tag = source.Tag;
        _layer = source._layer;
        _activeSelf = source._activeSelf;
        // Counts the own flag alone, as for a root; a later SetParent recomputes it with the
        // parent's state.
        ActiveInHierarchy = _activeSelf;
        TemplateName = source.TemplateName;
        Transform.CopyLocalFrom(source.Transform);
    }

    public override string ToString() => Name;
}
