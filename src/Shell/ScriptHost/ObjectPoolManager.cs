using System.Numerics;
using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;
using Fernwhistle.Engine.Running;
using Fernwhistle.Shell.Core;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>Keeps named pools of scene objects made from templates; registered as "ObjectPoolManager".</summary>
public sealed class ObjectPoolManager : Manager
{
    private readonly Dictionary<string, object> m_ObjectPools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObjectPool> m_SceneObjectPools = new(StringComparer.Ordinal);
    private Transform? m_PoolRootObject;

    /// <summary>The pools of plain values by name; nothing in the host fills it.</summary>
    public IReadOnlyDictionary<string, object> ObjectPools => m_ObjectPools;

    /// <summary>The object "ObjectPool" under the manager host, made on first use, under which pooled objects wait.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is null || m_PoolRootObject.SceneObject.IsDestroyed)
            {
                var root = World.CreateObject("ObjectPool");
                root.Transform.SetParent(Transform, worldPositionStays: false);
                root.Transform.LocalScale = Vector3.One;
                root.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }

            return m_PoolRootObject;
        }
    }

    /// <summary>Makes the pool with all its instances and stores it under the name, replacing a pool of that name (whose instances stay where they are).</summary>
    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject? template)
    {
        var pool = new SceneObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
        m_SceneObjectPools[poolName] = pool;
        return pool;
    }

    public SceneObjectPool? GetPool(string poolName) => m_SceneObjectPools.GetValueOrDefault(poolName);

    /// <summary>A waiting object of the pool, activated; nothing (with the reason in the log) for an unknown or empty pool.</summary>
    public SceneObject? Get(string poolName)
    {
        if (!m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }

        var result = pool.NextAvailableObject();
        if (result is null)
        {
            Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        }

        return result;
    }

    /// <summary>Gives the object back to the named pool; an unknown name is logged and the object left alone.</summary>
    public void Release(string poolName, SceneObject po)
    {
        if (!m_SceneObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Warning("No pool available with name: " + poolName);
            return;
        }

        pool.ReturnObjectToPool(poolName, po);
    }
}
