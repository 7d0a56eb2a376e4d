using Fernwhistle.Engine.Logging;
using Fernwhistle.Engine.Objects;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>
/// One pool of scene objects made from a template: all instances are made when the pool is created and
/// wait, inactive, under <see cref="poolRoot"/>; the most recently returned is handed out first. The pool
/// never grows; <see cref="maxSize"/> is kept but not enforced.
/// </summary>
public sealed class SceneObjectPool
{
    public int maxSize;
    public int poolSize;
    public string poolName;
    public Transform poolRoot;
    public SceneObject? poolObjectTemplate;
    public Stack<SceneObject> availableObjStack = new();

    public SceneObjectPool(string poolName, SceneObject? template, int initCount, int maxSize, Transform root)
    {
        this.poolName = poolName;
        poolObjectTemplate = template;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = root;
        for (var i = 0; i < initCount; i++)
        {
            AddObjectToPool(NewObjectInstance());
        }
    }

    /// <summary>A new instance of the template.</summary>
    public SceneObject NewObjectInstance()
    {
        if (poolObjectTemplate is null)
        {
            throw new InvalidOperationException($"The pool \"{poolName}\" has no template to make objects from: create it with a loaded template.");
        }

        var world = poolRoot.SceneObject.World
            ?? throw new InvalidOperationException($"The root of the pool \"{poolName}\" is not in a world.");
        return world.Instantiate(poolObjectTemplate);
    }

    /// <summary>Deactivates the object and puts it on top of the waiting ones, under the pool's root with its local values kept.</summary>
    public void AddObjectToPool(SceneObject po)
    {
        po.SetActive(false);
        availableObjStack.Push(po);
        po.Transform.SetParent(poolRoot, worldPositionStays: false);
    }

    /// <summary>The most recently returned waiting object, activated; nothing (and a warning) when none waits.</summary>
    public SceneObject? NextAvailableObject()
    {
        if (availableObjStack.Count == 0)
        {
            Log.Warning("No object available & cannot grow pool: " + poolName);
            return null;
        }

        var po = availableObjStack.Pop();
        po.SetActive(true);
        return po;
    }

    /// <summary>Takes the object back when <paramref name="pool"/> names this pool; otherwise logs the mistake.</summary>
    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (poolName == pool)
        {
            AddObjectToPool(po);
            return;
        }

        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Trying to add object to incorrect pool {0} ", poolName));
    }
}
