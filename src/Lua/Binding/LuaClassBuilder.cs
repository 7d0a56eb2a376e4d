using Fernwhistle.Lua.Machine;

namespace Fernwhistle.Lua.Binding;

/// <summary>
/// The script-visible members of one host class, each written out: functions (instance methods take the
/// object as their first parameter and are called with ':'), static variables, instance properties,
/// constants and the text form.
/// </summary>
public sealed class LuaClassBuilder<T> : LuaTableBuilder<LuaClassBuilder<T>>
    where T : class
{
    private readonly HostClass hostClass;

    internal LuaClassBuilder(LuaMachine machine, HostClass hostClass, BoundTable record)
        : base(machine, hostClass.ClassTableRef, hostClass.Name, record)
    {
        this.hostClass = hostClass;
    }

    /// <summary>A static variable: read through the getter, written through the setter (read-only without one).</summary>
    public LuaClassBuilder<T> Variable<TValue>(string name, Func<TValue> get, Action<TValue>? set = null)
    {
        Record.AddMember(name, BoundMemberKind.Variable, LuaTypeNames.Of(typeof(TValue)), set is not null);
        StoreFunctionIn(hostClass.StaticGettersRef, name, new RawHostFunction(MemberName(name), call =>
        {
            call.Push(get());
            return 1;
        }));
        if (set is not null)
        {
            StoreFunctionIn(hostClass.StaticSettersRef, name, new RawHostFunction(MemberName(name), call =>
            {
                set(call.Get<TValue>(1));
                return 0;
            }));
        }

        return this;
    }

    /// <summary>An instance property: obj.name reads through the getter, obj.name = v writes through the setter.</summary>
    public LuaClassBuilder<T> Property<TValue>(string name, Func<T, TValue> get, Action<T, TValue>? set = null)
    {
        Record.AddMember(name, BoundMemberKind.Property, LuaTypeNames.Of(typeof(TValue)), set is not null);
        StoreFunctionIn(hostClass.InstanceGettersRef, name, new RawHostFunction(MemberName(name), call =>
        {
            call.Push(get(Self(call)));
            return 1;
        }));
        if (set is not null)
        {
            StoreFunctionIn(hostClass.InstanceSettersRef, name, new RawHostFunction(MemberName(name), call =>
            {
                set(Self(call), call.Get<TValue>(2));
                return 0;
            }));
        }

        return this;
    }

    /// <summary>The text that tostring and print show for objects of this class.</summary>
    public LuaClassBuilder<T> ToText(Func<T, string> describe)
    {
        hostClass.ToText = obj => describe((T)obj);
        return this;
    }

    private static T Self(LuaCall call) =>
        call.Get<T>(1) ?? throw new LuaArgumentException(1, $"{typeof(T).Name} expected, got a destroyed object");
}
