using Fernwhistle.Engine.Objects;
using Fernwhistle.Lua.Binding;

namespace Fernwhistle.Shell.ScriptHost.Bindings;

/// <summary>Quenlit.ObjectPoolManager and Quenlit.SceneObjectPool, bound after the framework classes so scripts can pool objects.</summary>
internal static class ObjectPoolBinding
{
    public static void Bind(LuaModuleBuilder module)
    {
        module.Class<ObjectPoolManager>("ObjectPoolManager")
            .Property("PoolRootObject", m => m.PoolRootObject)
            .Function("CreatePool", CreatePool)
            .Function("GetPool", (ObjectPoolManager m, string poolName) => m.GetPool(poolName))
            .Function("Get", (ObjectPoolManager m, string poolName) => m.Get(poolName))
            .Function("Release", (ObjectPoolManager m, string poolName, SceneObject po) => m.Release(poolName, po))
            .ToText(m => "ObjectPoolManager");

        // The properties have getters only, so scripts can inspect a pool but not resize it
        // through them. "available" is the stack's count at the moment of reading.
        module.Class<SceneObjectPool>("SceneObjectPool")
            .Property("poolName", p => p.poolName)
            .Property("poolSize", p => p.poolSize)
            .Property("maxSize", p => p.maxSize)
            .Property("poolRoot", p => p.poolRoot)
            .Property("available", p => p.availableObjStack.Count)
            .Function("NewObjectInstance", (SceneObjectPool p) => p.NewObjectInstance())
            .Function("AddObjectToPool", (SceneObjectPool p, SceneObject po) => p.AddObjectToPool(po))
            .Function("NextAvailableObject", (SceneObjectPool p) => p.NextAvailableObject())
            .Function("ReturnObjectToPool", (SceneObjectPool p, string pool, SceneObject po) => p.ReturnObjectToPool(pool, po))
            .ToText(p => $"SceneObjectPool {p.poolName}");
    }

    /// <summary>manager:CreatePool(poolName, initSize, maxSize, template).</summary>
    private static int CreatePool(LuaCall call)
    {
        // The count includes the manager, hence 5 for four script arguments. The template may be
        // nil but must still be written out: leaving it off gives a count of 4 and the message "4
        // expected, got 3".
        if (call.ArgumentCount != 5)
        {
            // Position 0 is used because the count is wrong, not one particular argument.
            throw new LuaArgumentException(0, $"wrong number of arguments (4 expected, got {call.ArgumentCount - 1})");
        }

        // A script can still hold a reference to a manager that is gone; Get then yields null,
        // which is reported here before any pool is created.
        var manager = call.Get<ObjectPoolManager>(1) ?? throw new LuaArgumentException(1, "ObjectPoolManager expected, got a destroyed object");
        call.Push(manager.CreatePool(call.Get<string>(2), call.Get<int>(3), call.Get<int>(4), call.Get<SceneObject?>(5)));
        return 1;
    }
}
