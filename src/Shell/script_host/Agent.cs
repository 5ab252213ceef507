using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Qel;

/// <summary>The box through which a host structure reaches scripts: every script reference to one box sees
/// changes to <c>target</c>; each push of a structure value makes a new box.</summary>
public interface IAgent
{
    object? Target { get; }
}

/// <summary>What every box has whatever its structure: the script object it was pushed as, which carries it
/// (no binding-table entry, no finalizer: box and script object live and die together).</summary>
public abstract class AgentBase
{
    internal object? script;
}

public sealed class Agent<T> : AgentBase, IAgent
{
    public T target;

    public Agent(T target)
    {
        this.target = target;
    }

    object? IAgent.Target => target;

    public override string ToString() => target?.ToString() ?? "";
}

internal static class AgentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<object, object>> Makers = new();

    /// <summary>A new <c>Agent&lt;T&gt;</c> around a boxed structure of type T.</summary>
    internal static object Box(object value) => Makers.GetOrAdd(value.GetType(), static t =>
    {
        var box = typeof(Agent<>).MakeGenericType(t);
        var p = Expression.Parameter(typeof(object));
        var make = Expression.New(box.GetConstructor([t])!, Expression.Convert(p, t));
        return Expression.Lambda<Func<object, object>>(Expression.Convert(make, typeof(object)), p).Compile();
    })(value);
}
