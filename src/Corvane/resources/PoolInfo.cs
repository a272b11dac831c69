using Velko;

namespace Corvane;

/// <summary>Describes a pool to create.</summary>
public class PoolInfo
{
    /// <summary>Pool name.</summary>
    public string poolName = "";

    /// <summary>The template the pool instantiates.</summary>
    public GameObject? prefab;

    /// <summary>Initial count.</summary>
    public int poolSize;

    /// <summary>Whether the pool keeps its size.</summary>
    public bool fixedSize;
}
