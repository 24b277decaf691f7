using System.Numerics;
using PortalHop.Platform.Core;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace PortalHop.Platform.Physics;

/// <summary>
/// The solid cells of a tile grid as one collider, merged into few boxes so that a character runs
/// over a flat stretch of ground on a single surface. Cell [row, column] spans x from column × width
/// to (column + 1) × width and y from −(row + 1) × height to −row × height: row 0 is the top row and
/// the object's origin is the grid's top-left corner, as a tile editor lays maps out.
/// </summary>
public sealed class TileMapCollider : Collider
{
    bool[,] cells = new bool[0, 0];
    List<(Vector2 Min, Vector2 Max)> boxes = [];

    /// <summary>Size of one cell in the object's units.</summary>
    [field: SceneField]
    public Vector2 CellSize
    {
        get;
        set { field = value; Merge(); }
    } = Vector2.One;

    public int Rows => cells.GetLength(0);
    public int Columns => cells.GetLength(1);

    /// <summary>The merged boxes in the object's units, top rows first.</summary>
    public IReadOnlyList<(Vector2 Min, Vector2 Max)> Boxes => boxes;

    /// <summary>Takes a copy of the grid, indexed [row, column], true where a cell is solid.</summary>
    public void SetCells(bool[,] solid)
    {
        cells = (bool[,])solid.Clone();
        Merge();
    }

    /// <summary>
    /// Greedy merge: from the first free solid cell in reading order, take the run to the right, then
    /// extend it down while the whole run below is solid and free. Flat ground becomes one box, and
    /// the result depends only on the grid.
    /// </summary>
    void Merge()
    {
        int rows = Rows, columns = Columns;
        var used = new bool[rows, columns];
        var merged = new List<(Vector2 Min, Vector2 Max)>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                if (!cells[r, c] || used[r, c]) continue;
                int width = 1;
                while (c + width < columns && cells[r, c + width] && !used[r, c + width]) width++;
                int height = 1;
                while (r + height < rows && RunFree(r + height, c, width, used)) height++;
                for (int y = r; y < r + height; y++)
                    for (int x = c; x < c + width; x++)
                        used[y, x] = true;
                var a = new Vector2(c * CellSize.X, -(r + height) * CellSize.Y);
                var b = new Vector2((c + width) * CellSize.X, -r * CellSize.Y);
                merged.Add((Vector2.Min(a, b), Vector2.Max(a, b)));
            }
        }
        boxes = merged;
        ShapeDirty = true;
    }

    bool RunFree(int row, int column, int width, bool[,] used)
    {
        for (int x = column; x < column + width; x++)
            if (!cells[row, x] || used[row, x]) return false;
        return true;
    }

    internal override void BuildShapes(Matrix3x2 toBody, List<AShape> shapes)
    {
        foreach (var (min, max) in boxes) ShapeBuilder.AddBox(min, max, toBody, shapes);
    }
}
