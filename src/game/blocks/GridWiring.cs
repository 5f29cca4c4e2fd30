namespace Tarnwick.Pindle.Blocks;

/// <summary>
/// The links the shape-wiring pass gives a shape, for cubes that stand on whole grid cells: each cube is linked
/// to every cube in the 26 cells round it (diagonals too), and a side flag is cleared on each axis where such a
/// neighbour lies. Hand-built levels and test shapes use it; a shape loaded from a file carries its links.
/// </summary>
public static class GridWiring
{
    public static void Wire(IReadOnlyDictionary<(int X, int Y, int Z), StandardBlock> cells)
    {
        foreach (var (c, b) in cells)
        {
            b.ResetNeighbours();
            for (int dy = -1; dy <= 1; dy++)
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if ((dx | dy | dz) == 0 || !cells.TryGetValue((c.X + dx, c.Y + dy, c.Z + dz), out var n)) continue;
                        b.neighbours.Add(n);
                        if (dx > 0) b.rightSide = false;
                        if (dx < 0) b.leftSide = false;
                        if (dy > 0) b.top = false;
                        if (dy < 0) b.bottom = false;
                        if (dz > 0) b.front = false;
                        if (dz < 0) b.back = false;
                    }
        }
    }
}
