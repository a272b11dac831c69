using Velko;

namespace Corvane;

/// <summary>A stack of idle elements with optional get and release callbacks. It never creates elements.</summary>
public class ObjectPool<T> where T : class
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    /// <summary>Creates an empty pool.</summary>
    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Elements the pool knows of; 0 unless a caller counts them (the pool itself does not).</summary>
    public int countAll { get; private set; }

    /// <summary><see cref="countAll"/> minus <see cref="countInactive"/>.</summary>
    public int countActive => countAll - countInactive;

    /// <summary>Idle elements on the stack.</summary>
    public int countInactive => m_Stack.Count;

    /// <summary>The top idle element. An empty pool throws: it does not create elements.</summary>
    public T Get()
    {
        if (m_Stack.Count == 0)
            throw new InvalidOperationException($"ObjectPool<{typeof(T).Name}>.Get: the pool is empty and does not create elements; Release one first");
        T element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Returns an element; releasing the element already on top is reported, then pushed again.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            EngineLog.Error("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
