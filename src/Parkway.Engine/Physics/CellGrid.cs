using System.Numerics;

namespace Parkway.Engine.Physics;

/// <summary>
/// Hashed uniform grid over the x–z plane: each cell lists the bodies whose bounds overlap its column
/// (y is not divided; road tiles and cars spread out, they don't stack). Only occupied cells exist, so the
/// grid works at any coordinates. Items carry a copy of the body's bounds so scanning a cell stays in cache.
/// </summary>
internal sealed class CellGrid
{
    internal struct Item
    {
        public int Slot;
        public Vector3 Min;
        public Vector3 Max;
    }

    internal sealed class Cell
    {
        public Item[] Items = new Item[8];
        public int Count;
    }

    private readonly Dictionary<long, Cell> _cells = new();

    // Emptied cells are kept for reuse so bodies moving every frame don't allocate.
    private readonly Stack<Cell> _spare = new();

    public int CellCount => _cells.Count;

    public static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public bool TryGet(int x, int z, out Cell cell) => _cells.TryGetValue(Key(x, z), out cell!);

    public void Insert(int x0, int z0, int x1, int z1, int slot, Vector3 min, Vector3 max)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!_cells.TryGetValue(key, out Cell? cell))
                {
                    cell = _spare.Count > 0 ? _spare.Pop() : new Cell();
                    _cells.Add(key, cell);
                }

                if (cell.Count == cell.Items.Length)
                {
                    Array.Resize(ref cell.Items, cell.Count * 2);
                }

                cell.Items[cell.Count++] = new Item { Slot = slot, Min = min, Max = max };
            }
        }
    }

    public void Remove(int x0, int z0, int x1, int z1, int slot)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!_cells.TryGetValue(key, out Cell? cell))
                {
                    continue;
                }

                Item[] items = cell.Items;
                for (int i = 0; i < cell.Count; i++)
                {
                    if (items[i].Slot == slot)
                    {
                        // Order inside a cell doesn't matter: ties are settled by insertion sequence.
                        items[i] = items[--cell.Count];
                        break;
                    }
                }

                if (cell.Count == 0)
                {
                    _cells.Remove(key);
                    _spare.Push(cell);
                }
            }
        }
    }
}
