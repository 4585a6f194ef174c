using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// One reference per world (engine) for the scene singletons' <c>Instance</c>: parallel test worlds must not
/// see each other's display, camera or spawner. A destroyed component reads as none.
/// </summary>
internal sealed class PerWorld<T> where T : Component
{
    sealed class Box
    {
        public T? Value;
    }

    readonly ConditionalWeakTable<Engine, Box> _boxes = new();

    public T? Value
    {
        get => _boxes.TryGetValue(Engine.Current, out var box) && box.Value.IsAlive() ? box.Value : null;
        set => _boxes.GetValue(Engine.Current, static _ => new Box()).Value = value;
    }

    /// <summary>Sets the instance when the world has none yet (the first one in the scene wins).</summary>
    public void Register(T candidate)
    {
        if (Value == null) Value = candidate;
    }

    /// <summary>Clears the instance when it is this one.</summary>
    public void Unregister(T candidate)
    {
        if (_boxes.TryGetValue(Engine.Current, out var box) && ReferenceEquals(box.Value, candidate)) box.Value = null;
    }
}
