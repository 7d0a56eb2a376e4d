using Fernwhistle.Lua.Binding;
using KeraLua;

namespace Fernwhistle.Lua.Machine;

/// <summary>
/// Host objects seen by scripts: each live object has one userdata holding a slot number, reused while
/// the userdata lives, so identity in scripts follows identity in the host.
/// </summary>
internal sealed unsafe class HostObjects
{
    // Held in a static field: the machine keeps the native pointer for its whole life.
    private static readonly LuaFunction NullTextFunction = NullText;

    private readonly LuaMachine machine;
    private readonly List<object?> slots = [null];
    private readonly Stack<int> freeSlots = new();
    private readonly Dictionary<object, int> slotByObject = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, HostClass> classes = [];
    private readonly Dictionary<Type, HostClass> resolved = [];
    private readonly Dictionary<Type, Action> bindOnFirstUse = [];
    private int userdataCacheRef;
    private int nullRef;

    public HostObjects(LuaMachine machine)
    {
        this.machine = machine;
    }

    public int LiveCount => slotByObject.Count;

    private LuaState Lua => machine.State;

    public void Initialise()
    {
        // Weak values: a userdata no script holds may be collected; its __gc then frees the slot.
        Lua.NewTable();
        Lua.NewTable();
        LuaText.Push(Lua, "v");
        Lua.SetField(-2, "__mode");
        Lua.SetMetaTable(-2);
        userdataCacheRef = Lua.Ref(LuaRegistry.Index);

        Lua.NewUserData(0);
        Lua.NewTable();
        PushClosure(Callbacks.ObjectEquals);
        Lua.SetField(-2, "__eq");
        LuaText.Push(Lua, "null");
        Lua.SetField(-2, "__name");
        Lua.PushCFunction(NullTextFunction);
        Lua.SetField(-2, "__tostring");
        Lua.SetMetaTable(-2);
        Lua.PushCopy(-1);
        nullRef = Lua.Ref(LuaRegistry.Index);
        Lua.SetGlobal("Null");

        machine.PushHostFunction(new RawHostFunction("IsNull", call =>
        {
            call.Push(IsNullLike(call.State, 1));
            return 1;
        }));
        Lua.SetGlobal("IsNull");
    }

    public HostClass? FindClass(Type type) => classes.GetValueOrDefault(type);

    public IEnumerable<HostClass> Classes => classes.Values;

    /// <summary>Creates the tables and metatable of a class; its base is the nearest bound ancestor type.</summary>
    /// <summary>Binds the type when an object of it first reaches a script (or the class is first named).</summary>
    public void BindOnFirstUse(Type type, Action bind) => bindOnFirstUse[type] = bind;

    /// <summary>Runs the pending binding of the type, once; false when none is pending.</summary>
    public bool BindPending(Type type)
    {
        if (!bindOnFirstUse.Remove(type, out var bind))
        {
            return false;
        }

        bind();
        return true;
    }

    public HostClass Register(string name, Type type)
    {
        if (classes.ContainsKey(type))
        {
            throw new LuaException($"The host class {type.Name} is already bound; bind each class once.");
        }

        // Types resolved to a base class before this one was bound now resolve anew.
        resolved.Clear();

        var baseClass = NearestBound(type.BaseType);
        var hostClass = new HostClass(name, type, baseClass);
        var top = Lua.GetTop();
        machine.PushKernelField("class");
        LuaText.Push(Lua, name);
        hostClass.ClassTableRef = NewTableRef(top + 3);
        hostClass.StaticGettersRef = NewTableRef(top + 4);
        hostClass.StaticSettersRef = NewTableRef(top + 5);
        hostClass.InstanceGettersRef = NewTableRef(top + 6);
        hostClass.InstanceSettersRef = NewTableRef(top + 7);
        if (baseClass is null)
        {
            Lua.PushNil();
        }
        else
        {
            Lua.RawGetInteger(LuaRegistry.Index, baseClass.LinkRef);
        }

        PushClosure(Callbacks.ObjectEquals);
        PushClosure(Callbacks.ObjectText);
        PushClosure(Callbacks.ObjectCollected);
        Lua.Call(10, 1);
        hostClass.MetatableRef = Lua.Ref(LuaRegistry.Index);

        Lua.NewTable();
        Lua.RawGetInteger(LuaRegistry.Index, hostClass.ClassTableRef);
        Lua.SetField(-2, "table");
        Lua.RawGetInteger(LuaRegistry.Index, hostClass.InstanceGettersRef);
        Lua.SetField(-2, "iget");
        Lua.RawGetInteger(LuaRegistry.Index, hostClass.InstanceSettersRef);
        Lua.SetField(-2, "iset");
        hostClass.LinkRef = Lua.Ref(LuaRegistry.Index);
        Lua.SetTop(top);

        classes[type] = hostClass;
        resolved.Clear();
        return hostClass;
    }

    public void Push(LuaState lua, object obj)
    {
        if (slotByObject.TryGetValue(obj, out var slot))
        {
            lua.RawGetInteger(LuaRegistry.Index, userdataCacheRef);
            if (lua.RawGetInteger(-1, slot) == LuaType.UserData)
            {
                lua.Remove(-2);
                return;
            }

            // Collected but not yet finalised: its __gc will free the old slot, so take a new one.
            lua.Pop(2);
        }

        slot = Allocate(obj);
        var block = lua.NewUserData(sizeof(int));
        *(int*)block = slot;
        lua.RawGetInteger(LuaRegistry.Index, ClassOf(obj.GetType()).MetatableRef);
        lua.SetMetaTable(-2);
        lua.RawGetInteger(LuaRegistry.Index, userdataCacheRef);
        lua.PushCopy(-2);
        lua.RawSetInteger(-2, slot);
        lua.Pop(1);
    }

    public void PushNull(LuaState lua) => lua.RawGetInteger(LuaRegistry.Index, nullRef);

    /// <summary>The host object at the index, including destroyed ones; false for any other value.</summary>
    public bool TryGet(LuaState lua, int index, out object? obj)
    {
        obj = null;
        if (!IsHostUserData(lua, index))
        {
            return false;
        }

        var slot = *(int*)lua.ToUserData(index);
        obj = slot > 0 && slot < slots.Count ? slots[slot] : null;
        return obj is not null;
    }

    /// <summary>Whether the value at the index is a userdata made for a host object (its metatable carries the host mark).</summary>
    public static bool IsHostUserData(LuaState lua, int index)
    {
        if (lua.Type(index) != LuaType.UserData || !lua.GetMetaTable(index))
        {
            return false;
        }

        lua.PushLightUserData(Callbacks.HostObjectKey);
        var isHost = lua.RawGet(-2) == LuaType.Boolean;
        lua.Pop(2);
        return isHost;
    }

    public bool IsNullSentinel(LuaState lua, int index)
    {
        if (lua.Type(index) != LuaType.UserData)
        {
            return false;
        }

        lua.RawGetInteger(LuaRegistry.Index, nullRef);
        var same = lua.RawEqual(index < 0 ? index - 1 : index, -1);
        lua.Pop(1);
        return same;
    }

    /// <summary>nil, the Null sentinel and destroyed host objects all count as absent.</summary>
    public bool IsNullLike(LuaState lua, int index)
    {
        if (lua.IsNoneOrNil(index) || IsNullSentinel(lua, index))
        {
            return true;
        }

        return TryGet(lua, index, out var obj) && !machine.IsAlive(obj!);
    }

    public bool AreEqual(LuaState lua, int first, int second)
    {
        var firstAbsent = IsNullLike(lua, first);
        var secondAbsent = IsNullLike(lua, second);
        if (firstAbsent || secondAbsent)
        {
            return firstAbsent && secondAbsent;
        }

        return TryGet(lua, first, out var a) && TryGet(lua, second, out var b) && ReferenceEquals(a, b);
    }

    public string Describe(LuaState lua, int index) =>
        TryGet(lua, index, out var obj) ? ClassOf(obj!.GetType()).Describe(obj!) : "null";

    public void Free(int slot)
    {
        if (slot <= 0 || slot >= slots.Count || slots[slot] is not { } obj)
        {
            return;
        }

        if (slotByObject.TryGetValue(obj, out var current) && current == slot)
        {
            slotByObject.Remove(obj);
        }

        slots[slot] = null;
        freeSlots.Push(slot);
        if (obj is ILuaReusableObject reusable)
        {
            reusable.OnUserDataCollected();
        }
    }

    private static int NullText(IntPtr state)
    {
        LuaText.Push(LuaState.FromIntPtr(state), "null");
        return 1;
    }

    private HostClass? NearestBound(Type? type)
    {
        for (; type is not null; type = type.BaseType)
        {
            if (classes.TryGetValue(type, out var found))
            {
                return found;
            }
        }

        return null;
    }

    private HostClass ClassOf(Type type)
    {
        if (resolved.TryGetValue(type, out var known))
        {
            return known;
        }

        if (bindOnFirstUse.Count > 0 && BindPending(type))
        {
            return ClassOf(type);
        }

        var found = NearestBound(type) ?? NearestInterface(type) ?? Register("object", typeof(object));
        resolved[type] = found;
        return found;
    }

    // Asks each bound interface, in binding order, rather than listing the type's interfaces, which
    // a trimmed or native build only keeps for types it was told about.
    private HostClass? NearestInterface(Type type)
    {
        foreach (var (bound, found) in classes)
        {
            if (bound.IsInterface && bound.IsAssignableFrom(type))
            {
                return found;
            }
        }

        return null;
    }

    private int Allocate(object obj)
    {
        int slot;
        if (freeSlots.Count > 0)
        {
            slot = freeSlots.Pop();
            slots[slot] = obj;
        }
        else
        {
            slot = slots.Count;
            slots.Add(obj);
        }

        slotByObject[obj] = slot;
        if (obj is ILuaReusableObject reusable)
        {
            reusable.OnUserDataCreated();
        }

        return slot;
    }

    private int NewTableRef(int expectedIndex)
    {
        Lua.NewTable();
        Lua.PushCopy(expectedIndex);
        return Lua.Ref(LuaRegistry.Index);
    }

    private void PushClosure(LuaFunction function)
    {
        Lua.PushLightUserData(machine.SelfPointer);
        Lua.PushCClosure(function, 1);
    }
}
