namespace Backtrail.Platform.Tests.Core;

public class PrecompileTests
{
    [Fact]
    public async Task Compiling_ahead_walks_the_assemblies_and_leaves_the_code_callable()
    {
        await Precompile.InBackground(typeof(PrecompileTests).Assembly).WaitAsync(TimeSpan.FromMinutes(2));
        // The engine and the physics library come with whatever the caller names.
        Assert.True(Precompile.Compiled > 1000, "compiled " + Precompile.Compiled);
        Assert.Equal(4f, Mathf.MoveTowards(0f, 10f, 4f));
    }
}
