namespace Fernwhistle.Lua.Tasks;

/// <summary>An asynchronous host operation that a script task can wait for with WaitUntilDone.</summary>
public interface ILuaAsyncOperation
{
    bool IsDone { get; }
}
