using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// One reference per world (engine) for the scene singletons' <c>Instance</c>: parallel test worlds must not
/// see each other's display, camera or spawner. A destroyed component reads as none.
/// </summary>
internal sealed class PerWorld<T> where T : Component
{
    readonly ConditionalWeakTable<Engine, StrongBox<T?>> _slots = new();

    StrongBox<T?> Slot => _slots.GetValue(Engine.Current, static _ => new StrongBox<T?>());

    public T? Value
    {
        get
        {
            var v = _slots.TryGetValue(Engine.Current, out var slot) ? slot.Value : null;
            return v.IsAlive() ? v : null;
        }
        set => Slot.Value = value;
    }

    /// <summary>Sets the instance when the world has none yet (the first one in the scene wins).</summary>
    public void Register(T candidate)
    {
        if (Value == null) Value = candidate;
    }

    /// <summary>Empties the slot when it still holds <paramref name="instance"/>.</summary>
    public void Unregister(T instance)
    {
        if (_slots.TryGetValue(Engine.Current, out var slot) && ReferenceEquals(slot.Value, instance)) slot.Value = null;
    }

    public void Release(T instance) => Unregister(instance);
}
