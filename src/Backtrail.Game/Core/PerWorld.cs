using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A component's "the one instance" slot, kept per world so that worlds side by side (tests on several
/// threads) each have their own. A destroyed instance reads as none.
/// </summary>
internal sealed class PerWorld<T> where T : Component
{
    readonly ConditionalWeakTable<Engine, StrongBox<T?>> _slots = new();

    StrongBox<T?> Slot => _slots.GetValue(Engine.Current, _ => new StrongBox<T?>());

    public T? Value
    {
        get
        {
            var v = Slot.Value;
            return v.IsAlive() ? v : null;
        }
        set => Slot.Value = value;
    }

    /// <summary>Empties the slot when it still holds <paramref name="instance"/>.</summary>
    public void Release(T instance)
    {
        var slot = Slot;
        if (ReferenceEquals(slot.Value, instance)) slot.Value = null;
    }
}
