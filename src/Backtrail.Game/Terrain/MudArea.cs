namespace Backtrail.Game;

/// <summary>One connected patch of mud found on the base terrain while the mud terrains are built.</summary>
public sealed class MudArea
{
    /// <summary>Chunk coordinates (x index, z index) of the patch, in the order they were taken.</summary>
    public List<(int x, int z)> Chunks = new();
    /// <summary>Bounds in control cells (max exclusive) once the patch is complete.</summary>
    public int xMin, yMin, xMax, yMax;
    /// <summary>Control cells across and along the (square) patch.</summary>
    public int Width, Height;
    public bool HasMudWater;
    /// <summary>The patch's mud surface (the last one found in its square).</summary>
    public SurfaceMaterial? deformableMaterial;
}
