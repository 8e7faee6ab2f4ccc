using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Scenes;

namespace VORN.Game.Presentation;

/// <summary>
/// A part of a pooled object that acts each time the pool hands the object out (a burst's sound and particles),
/// never while the pool prepares its hidden spares.
/// </summary>
public interface IPoolHandOut
{
    void OnHandOut();
}

/// <summary>
/// Named rings of ready-made hidden objects (bullets, decals, blood, death icons) handed out in turn. Nothing is given
/// back: an object hides itself when done, and the ring reuses it when its turn comes again.
/// </summary>
public sealed class kx_ObjectPooling : Behaviour
{
    /// <summary>A pool to build when the scene starts: a name, the template and how many instances.</summary>
    public sealed record PreRegister(string Name, string Prefab, int Lenght);

    public sealed class PoolObject(string name, string prefab)
    {
        public string Name { get; } = name;
        public string Prefab { get; } = prefab;
        public List<SceneObject> PoolList { get; } = [];
        /// <summary>Each instance's hand-out parts, looked up once when it is made.</summary>
        internal List<IPoolHandOut[]> HandOuts { get; } = [];
        public int CurrentPool { get; internal set; }
    }

    private static kx_ObjectPooling? _instance;

    public PreRegister[] RegistreOnStart = [];
    public readonly List<PoolObject> PoolObjectList = [];

    public static kx_ObjectPooling? Instance =>
        _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_ObjectPooling>();

    protected override void OnWake()
    {
        foreach (var entry in RegistreOnStart) RegisterObject(entry.Name, entry.Prefab, entry.Lenght);
    }

    /// <summary>Builds <paramref name="count"/> hidden instances under <paramref name="name"/>; a second pool of the same name is never found.</summary>
    public void RegisterObject(string name, string? template, int count)
    {
        if (string.IsNullOrEmpty(template) || !Templates.Exists(template))
        {
            Log.Warning("Can't pooled the prefab for: " + name + " because the prefab has not been assigned.");
            return;
        }
        var pool = new PoolObject(name, template);
        for (int i = 0; i < count; i++)
            if (Create(template) is { } instance)
            {
                pool.PoolList.Add(instance);
                pool.HandOuts.Add(instance.GetComponentsInChildren<IPoolHandOut>(includeInactive: true));
            }
        PoolObjectList.Add(pool);
    }

    /// <summary>The next instance of the pool, placed and shown; null (and an error line) for an unknown name or an empty pool.</summary>
    public SceneObject? Instantiate(string name, Vector3 position, Quaternion rotation)
    {
        var pool = Find(name);
        if (pool is null)
        {
            Log.Error($"Object {name} has not been register for pooling.");
            return null;
        }
        if (pool.PoolList.Count == 0)
        {
            Log.Error($"Pool {name} holds no instances.");
            return null;
        }
        var instance = pool.PoolList[pool.CurrentPool];
        if (instance.IsDestroyed)
        {
            if (Create(pool.Prefab) is not { } fresh) return null;
            pool.PoolList[pool.CurrentPool] = instance = fresh;
            pool.HandOuts[pool.CurrentPool] = fresh.GetComponentsInChildren<IPoolHandOut>(includeInactive: true);
        }
        instance.Transform.SetPositionAndRotation(position, rotation);
        instance.SetActive(true);
        // Also when the instance is still shown from its last turn, so it starts afresh where it is now.
        foreach (var part in pool.HandOuts[pool.CurrentPool]) part.OnHandOut();
        pool.CurrentPool = (pool.CurrentPool + 1) % pool.PoolList.Count;
        return instance;
    }

    // A plain loop: hand-outs happen many times a second and must not allocate.
    private PoolObject? Find(string name)
    {
        foreach (var pool in PoolObjectList)
            if (pool.Name == name) return pool;
        return null;
    }

    private SceneObject? Create(string template)
    {
        var instance = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity, Transform);
        instance?.SetActive(false);
        return instance;
    }
}
