namespace Backtrail.Game;

// Stand-in until the platform's shared generator is merged; removed then.
internal static class Rand
{
    internal sealed class Gen
    {
        System.Random _r = new(1);
        public int Range(int min, int max) => _r.Next(min, max);
        public void Seed(int s) => _r = new System.Random(s);
    }

    [ThreadStatic] static Gen? _shared;
    public static Gen Shared => _shared ??= new Gen();
}
