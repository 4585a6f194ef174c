namespace Backtrail.Platform;

/// <summary>
/// The hierarchy searches (<see cref="GameObject.GetComponentsInChildren{T}(bool, List{T})"/>,
/// <see cref="Object.FindObjectsOfType{T}(bool)"/>) spread over frames: after each object visited they ask
/// <c>pause</c> and, when it says so, wait a frame. Objects are met in the order the single call meets them, so
/// when nothing changes meanwhile the results are the same; an object destroyed while the search waits is left
/// out, one added meanwhile under an object already visited is not met.
/// </summary>
internal static class SteppedSearch
{
    internal static IEnumerable<object?> Collect<T>(List<GameObject> roots, bool includeInactive, bool matchObjects, List<T> results, Func<bool> pause)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(pause);
        // Depth first, self before children, children in order: the next to visit is on top.
        var stack = new List<GameObject>(roots.Count);
        for (int i = roots.Count - 1; i >= 0; i--) stack.Add(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (go._destroyed || (!includeInactive && !go._activeInHierarchy)) continue;
            if (matchObjects && go is T g) results.Add(g);
            else
            {
                var list = go._components;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is T t) results.Add(t);
            }
            var kids = go._transform._children;
            for (int i = kids.Count - 1; i >= 0; i--) stack.Add(kids[i]._gameObject);
            if (pause()) yield return null;
        }
    }
}
