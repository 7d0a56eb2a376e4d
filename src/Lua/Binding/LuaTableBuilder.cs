using Fernwhistle.Lua.Machine;
using KeraLua;

namespace Fernwhistle.Lua.Binding;

/// <summary>Common part of module and class builders: functions and constants stored in one script table.</summary>
public abstract partial class LuaTableBuilder<TSelf>
    where TSelf : LuaTableBuilder<TSelf>
{
    private readonly Dictionary<string, OverloadedFunction> overloaded = new(StringComparer.Ordinal);

    private protected LuaTableBuilder(LuaMachine machine, int tableRef, string scriptName, BoundTable record)
    {
        Machine = machine;
        TableRef = tableRef;
        ScriptName = scriptName;
        Record = record;
    }

    public LuaMachine Machine { get; }

    /// <summary>The name used in error messages ("Util", "Quenlit", or empty for the global table).</summary>
    public string ScriptName { get; }

    private protected int TableRef { get; }

    /// <summary>A table of a library that stands in for a native module, whose functions report bad arguments as that module does.</summary>
    private protected bool IsLibraryModule { get; init; }

    /// <summary>This table's entry in the machine's catalog of bound names.</summary>
    private protected BoundTable Record { get; }

    private TSelf Self => (TSelf)this;

    /// <summary>A function that reads its own arguments from the call and returns how many results it pushed.</summary>
    public TSelf Function(string name, LuaHostFunction function)
    {
        StoreFunction(name, new RawHostFunction(MemberName(name), function) { NamedByCaller = IsLibraryModule });
        return Self;
    }

    /// <summary>A value stored in the table itself.</summary>
    public TSelf Constant(string name, object? value)
    {
        Record.AddMember(name, BoundMemberKind.Constant, value is null ? "nil" : LuaTypeNames.Of(value.GetType()));
        var lua = Machine.State;
        lua.RawGetInteger(LuaRegistry.Index, TableRef);
        LuaText.Push(lua, name);
        LuaValues.PushObject(Machine, lua, value);
        lua.RawSet(-3);
        lua.Pop(1);
        return Self;
    }

    /// <summary>A table of the enum's names and integer values.</summary>
    public TSelf Enum<TEnum>(string name)
        where TEnum : struct, Enum
    {
        Record.AddMember(name, BoundMemberKind.Enum);
        var values = Machine.Catalog.For(Record.Path.Length == 0 ? name : Record.Path + "." + name, BoundTableKind.Enum);
        foreach (var valueName in System.Enum.GetNames<TEnum>())
        {
            values.AddMember(valueName, BoundMemberKind.Constant, "integer");
        }

        var lua = Machine.State;
        lua.RawGetInteger(LuaRegistry.Index, TableRef);
        LuaText.Push(lua, name);
        lua.NewTable();
        foreach (var value in System.Enum.GetValues<TEnum>())
        {
            LuaText.Push(lua, value.ToString());
            lua.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            lua.RawSet(-3);
        }

        lua.RawSet(-3);
        lua.Pop(1);
        return Self;
    }

    /// <summary>
    /// Registers the callback kind ScriptName.name (or just name in the global table) and a constructor
    /// of that name which turns a Lua function into the delegate.
    /// </summary>
    public TSelf DelegateKind<TDelegate>(string name, Func<LuaFunctionHandle, TDelegate> factory)
        where TDelegate : Delegate
    {
        var kind = MemberName(name);
        Machine.Delegates.Register(kind, factory);
        Record.AddKind(name);
        return Function(name, (LuaFunctionHandle function) => (object)Machine.Delegates.Create(kind, function));
    }

    /// <summary>Lets a Lua function stand where the host expects a TDelegate, without a kind scripts can name.</summary>
    public TSelf DelegateConversion<TDelegate>(Func<LuaFunctionHandle, TDelegate> factory)
        where TDelegate : Delegate
    {
        Machine.Delegates.RegisterConversion(factory);
        return Self;
    }

    private protected string MemberName(string name) => ScriptName.Length == 0 ? name : ScriptName + "." + name;

    private protected TSelf AddOverload(string name, IArgumentKind[] kinds, LuaHostFunction body, string? result = null)
    {
        Record.AddMember(name, BoundMemberKind.Function).AddSignature(new BoundSignature([.. kinds.Select(k => k.Expected)], result));
        if (!overloaded.TryGetValue(name, out var function))
        {
            function = new OverloadedFunction(MemberName(name));
            overloaded[name] = function;
            StoreFunction(name, function);
        }

        function.Add(new Overload(kinds, body));
        return Self;
    }

    private protected void StoreFunction(string name, HostFunction function)
    {
        Record.AddMember(name, BoundMemberKind.Function);
        StoreFunctionIn(TableRef, name, function);
    }

    private protected void StoreFunctionIn(int tableRef, string name, HostFunction function)
    {
        var lua = Machine.State;
        lua.RawGetInteger(LuaRegistry.Index, tableRef);
        LuaText.Push(lua, name);
        Machine.PushHostFunction(function);
        lua.RawSet(-3);
        lua.Pop(1);
    }
}

/// <summary>Functions, constants, enums, delegate kinds and classes of one module table.</summary>
public sealed class LuaModuleBuilder : LuaTableBuilder<LuaModuleBuilder>
{
    internal LuaModuleBuilder(LuaMachine machine, int tableRef, string path, BoundTable? record = null)
        : base(machine, tableRef, path, record ?? machine.Catalog.For(path, BoundTableKind.Module))
    {
    }

    /// <summary>A builder over a new table that is not reachable from the globals (library modules).</summary>
    internal static LuaModuleBuilder ForNewTable(LuaMachine machine, string name)
    {
        machine.State.NewTable();
        // Library modules live in package.loaded, not in the globals: their record stays out of the catalog.
        return new LuaModuleBuilder(machine, machine.State.Ref(KeraLua.LuaRegistry.Index), name, new BoundTable(name, BoundTableKind.Module))
        {
            IsLibraryModule = true,
        };
    }

    /// <summary>Pushes the module table.</summary>
    internal void PushTable() => Machine.State.RawGetInteger(KeraLua.LuaRegistry.Index, TableRef);

    /// <summary>
    /// Registers host class T to be bound by <paramref name="bind"/> on its first use: when a script first
    /// reads the name from this module, or an object of T first reaches a script. Until then the class
    /// costs nothing at start.
    /// </summary>
    public LuaModuleBuilder ClassOnFirstUse<T>(string name, Action<LuaModuleBuilder> bind)
        where T : class
    {
        var fullName = ScriptName.Length == 0 ? name : ScriptName + "." + name;
        Machine.Objects.BindOnFirstUse(typeof(T), () => bind(this));
        Machine.FirstUseNames[fullName] = typeof(T);
        Record.AddMember(name, BoundMemberKind.ClassOnFirstUse);
        InstallFirstUseLookup();
        return this;
    }

    // The module table's missing names are looked up among the classes still to bind.
    private void InstallFirstUseLookup()
    {
        var lua = Machine.State;
        var top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, TableRef);
        if (lua.GetMetaTable(-1))
        {
            lua.SetTop(top);
            return;
        }

        if (lua.LoadString("local bindFirst = ... return function(t, k) if type(k) == 'string' and bindFirst(k) then return rawget(t, k) end end") != LuaStatus.OK)
        {
            throw new LuaException(LuaText.Read(lua, -1) ?? "the first-use look-up did not compile");
        }

        Machine.PushHostFunction(new RawHostFunction(MemberName("(first use)"), call =>
        {
            call.Push(Machine.BindFirstUse(MemberName(call.Get<string>(1))));
            return 1;
        }));
        lua.Call(1, 1);
        lua.NewTable();
        lua.Insert(-2);
        lua.SetField(-2, "__index");
        lua.SetMetaTable(top + 1);
        lua.SetTop(top);
    }

    /// <summary>
    /// Binds host class T as a table of this module. Bind base classes first: an object's members are
    /// looked up in its class and then in the nearest bound base class.
    /// </summary>
    public LuaClassBuilder<T> Class<T>(string name)
        where T : class
    {
        var hostClass = Machine.Objects.Register(name, typeof(T));
        var lua = Machine.State;
        lua.RawGetInteger(LuaRegistry.Index, TableRef);
        LuaText.Push(lua, name);
        lua.RawGetInteger(LuaRegistry.Index, hostClass.ClassTableRef);
        lua.RawSet(-3);
        lua.Pop(1);
        Record.AddMember(name, BoundMemberKind.Class);
        var record = Machine.Catalog.For(ScriptName.Length == 0 ? name : ScriptName + "." + name, BoundTableKind.Class);
        record.HostType = typeof(T);
        record.BasePath = hostClass.Base is { } baseClass ? Machine.Catalog.ClassOf(baseClass.Type)?.Path : null;
        return new LuaClassBuilder<T>(Machine, hostClass, record);
    }
}
