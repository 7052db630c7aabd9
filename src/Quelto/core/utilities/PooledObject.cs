using Quelto.Engine;

namespace Quelto.Core.Utilities;

/// <summary>Marks an object made by a <see cref="SimpleObjectPool"/>, so only that pool takes it back.</summary>
public sealed class PooledObject : Component
{
    /// <summary>The pool that made the object.</summary>
    public SimpleObjectPool? pool;
}

/// <summary>Marks an object made by a <see cref="MultipleObjectPool"/>, so only that pool takes it back.</summary>
public sealed class PooledMultipleObject : Component
{
    /// <summary>The pool that made the object.</summary>
    public MultipleObjectPool? pool;
}
