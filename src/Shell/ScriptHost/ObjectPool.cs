using Fernwhistle.Engine.Logging;

namespace Fernwhistle.Shell.ScriptHost;

/// <summary>A pool of plain values: <see cref="Get"/> takes the most recently released one.</summary>
public sealed class ObjectPool<T>
    where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Kept for callers that count what they made; the pool itself never changes it.</summary>
    public int countAll { get; set; }

    public int countActive => countAll - countInactive;

    public int countInactive => m_Stack.Count;

    public T Get()
    {
        if (m_Stack.Count == 0)
        {
            throw new InvalidOperationException($"The pool of {typeof(T).Name} is empty: release an element to it before getting one.");
        }

        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Takes the element back; releasing the element on top again is logged as an error and still pushed.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
        {
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        }

        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
