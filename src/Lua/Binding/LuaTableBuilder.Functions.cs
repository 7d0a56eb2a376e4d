/*
 * Wraps typed C# delegates as bodies a Lua call can run. Each method passes AddOverload the
 * argument kinds, taken from the type parameters in order, and a lambda that reads those
 * arguments, runs the delegate and returns how many results it pushed. AddOverload stores one
 * OverloadedFunction per name and appends later registrations to it. At call time a lone signature
 * has just its argument count checked before its body runs, while several are tried in
 * registration order and the first full match wins.
 */
namespace Fernwhistle.Lua.Binding;

/// <summary>
/// Typed registration of script-visible functions: the parameter types give the argument kinds that are
/// checked (and that choose among overloads registered under the same name); the lambda is the body.
/// </summary>
public abstract partial class LuaTableBuilder<TSelf>
{
    /// <summary>
    /// The empty kind list accepts just a call with no arguments. AddOverload gets no result name
    /// here, so the recorded signature has a null result.
    /// </summary>
    public TSelf Function(string name, Action function) =>
        AddOverload(name, [], call =>
        {
            function();
            return 0;
        });

    public TSelf Function<T1>(string name, Action<T1> function) =>
        AddOverload(name, [ArgumentKinds<T1>.Kind], call =>
        {
            // Lua counts arguments from 1, so kind 0 in the list describes the argument read at
            // position 1; the two orders must agree.
            var a1 = call.Get<T1>(1);
            function(a1);
            return 0;
        });

    public TSelf Function<T1, T2>(string name, Action<T1, T2> function) =>
        AddOverload(name, [ArgumentKinds<T1>.Kind, ArgumentKinds<T2>.Kind], call =>
        {
            // The arguments are read into locals before the delegate runs, so if a read throws, no
            // host code has run yet.
            var a1 = call.Get<T1>(1);
            var a2 = call.Get<T2>(2);
            function(a1, a2);
            return 0;
        });

    public TSelf Function<T1, T2, T3>(string name, Action<T1, T2, T3> function) =>
        AddOverload(name, [ArgumentKinds<T1>.Kind, ArgumentKinds<T2>.Kind, ArgumentKinds<T3>.Kind], call =>
        {
            var a1 = call.Get<T1>(1);
            var a2 = call.Get<T2>(2);
            var a3 = call.Get<T3>(3);
            function(a1, a2, a3);
            return 0;
        });

    public TSelf Function<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> function) =>
        AddOverload(name, [ArgumentKinds<T1>.Kind, ArgumentKinds<T2>.Kind, ArgumentKinds<T3>.Kind, ArgumentKinds<T4>.Kind], call =>
        {
            var a1 = call.Get<T1>(1);
            var a2 = call.Get<T2>(2);
            var a3 = call.Get<T3>(3);
            var a4 = call.Get<T4>(4);
            function(a1, a2, a3, a4);
            return 0;
        });

    public TSelf Function<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> function) =>
        AddOverload(name, [ArgumentKinds<T1>.Kind, ArgumentKinds<T2>.Kind, ArgumentKinds<T3>.Kind, ArgumentKinds<T4>.Kind, ArgumentKinds<T5>.Kind], call =>
        {
            var a1 = call.Get<T1>(1);
            var a2 = call.Get<T2>(2);
            var a3 = call.Get<T3>(3);
            var a4 = call.Get<T4>(4);
            var a5 = call.Get<T5>(5);
            function(a1, a2, a3, a4, a5);
            return 0;
        });

    /// <summary>
    /// The argument count must equal the number of kinds, so a script passes exactly six arguments
    /// here; a nullable type parameter does not make its position optional.
    /// </summary>
    public TSelf Function<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> function) =>
        AddOverload(name, [ArgumentKinds<T1>.Kind, ArgumentKinds<T2>.Kind, ArgumentKinds<T3>.Kind, ArgumentKinds<T4>.Kind, ArgumentKinds<T5>.Kind, ArgumentKinds<T6>.Kind], call =>
        {
            var a1 = call.Get<T1>(1);
            var a2 = call.Get<T2>(2);
            var a3 = call.Get<T3>(3);
            var a4 = call.Get<T4>(4);
            var a5 = call.Get<T5>(5);
            var a6 = call.Get<T6>(6);
            function(a1, a2, a3, a4, a5, a6);
            return 0;
        });

    /// <summary>
    /// The result type's script name goes into the recorded signature and plays no part in choosing
    /// an overload: two registrations that differ in TResult alone have equal kinds, and the
    /// earlier one runs.
    /// </summary>
    public TSelf Function<TResult>(string name, Func<TResult> function) =>
        AddOverload(name, [], call =>
        {
            call.Push(function());
            // The returned count must equal the number of values pushed, since Lua takes that many
            // from the top of the stack as the results.
            return 1;
        }, LuaTypeNames.Of(typeof(TResult)));

    /// <summary>
    /// DelegateKind registers its constructor through this form; its lambda casts to object, so
    /// TResult is object and the recorded result is "any".
    /// </summary>
    public TSelf Function<T1, TResult>(string name, Func<T1, TResult> function) =>
        AddOverload(name, [ArgumentKinds<T1>.Kind], call =>
        {
            var a1 = call.Get<T1>(1);
            call.Push(function(a1));
            return 1;
        }, LuaTypeNames.Of(typeof(TResult)));

    public TSelf Function<T1, T2, TResult>(string name, Func<T1, T2, TResult> function) =>
        AddOverload(name, [ArgumentKinds<T1>.Kind, ArgumentKinds<T2>.Kind], call =>
        {
            var a1 = call.Get<T1>(1);
            var a2 = call.Get<T2>(2);
            call.Push(function(a1, a2));
            return 1;
        }, LuaTypeNames.Of(typeof(TResult)));

    public TSelf Function<T1, T2, T3, TResult>(string name, Func<T1, T2, T3, TResult> function) =>
        AddOverload(name, [ArgumentKinds<T1>.Kind, ArgumentKinds<T2>.Kind, ArgumentKinds<T3>.Kind], call =>
        {
            var a1 = call.Get<T1>(1);
            var a2 = call.Get<T2>(2);
            var a3 = call.Get<T3>(3);
            call.Push(function(a1, a2, a3));
            return 1;
        }, LuaTypeNames.Of(typeof(TResult)));

    /// <summary>
    /// Four parameters is the limit for a function with a result; a longer one can be registered as
    /// a LuaHostFunction that reads its own arguments.
    /// </summary>
    public TSelf Function<T1, T2, T3, T4, TResult>(string name, Func<T1, T2, T3, T4, TResult> function) =>
        AddOverload(name, [ArgumentKinds<T1>.Kind, ArgumentKinds<T2>.Kind, ArgumentKinds<T3>.Kind, ArgumentKinds<T4>.Kind], call =>
        {
            var a1 = call.Get<T1>(1);
            var a2 = call.Get<T2>(2);
            var a3 = call.Get<T3>(3);
            var a4 = call.Get<T4>(4);
            call.Push(function(a1, a2, a3, a4));
            return 1;
        }, LuaTypeNames.Of(typeof(TResult)));
}
