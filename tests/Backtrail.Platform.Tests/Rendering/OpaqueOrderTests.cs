using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform.Tests.Rendering;

public class OpaqueOrderTests
{
    static DrawItem Item(Material m, float distance) => new() { Material = m, Distance = distance, Queue = m.RenderQueue };

    static List<DrawItem> Sorted(params DrawItem[] items)
    {
        var list = items.ToList();
        list.Sort((a, b) => Pipeline.OpaqueOrder(a, b, Pipeline.BandsFirst));
        return list;
    }

    [Fact]
    public void Near_things_are_drawn_before_the_ground_behind_them_whatever_their_program()
    {
        using var host = new HeadlessHost();
        var lit = new Material(Shader.Find("lit")!) { Name = "body" };
        var ground = new Material(Shader.Find("terrain")!) { Name = "ground" };
        // The truck a few metres off, the ground's chunk centred 40 m off, a far rock: near to far, programs mixed.
        var order = Sorted(Item(ground, 40f), Item(lit, 70f), Item(lit, 3f));
        Assert.Equal([3f, 40f, 70f], order.Select(i => i.Distance));
        // Within one band the draws of a program stay together, so its values are bound once.
        var band = Sorted(Item(lit, 35f), Item(ground, 33f), Item(lit, 38f), Item(ground, 50f));
        var names = band.Select(i => i.Material.Name).ToList();
        Assert.True(names.IndexOf("body") + 1 == names.LastIndexOf("body") && names.IndexOf("ground") + 1 == names.LastIndexOf("ground"), string.Join(",", names));
    }
}
