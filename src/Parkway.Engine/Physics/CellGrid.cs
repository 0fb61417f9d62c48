using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    private struct Cell
    {
        public Item[] Items;
        public int Count;
    }

    private readonly Dictionary<CellKey, Cell> _cells = new();

    // Item arrays of emptied cells, reused so bodies moving every frame don't allocate.
    private readonly Stack<Item[]> _spare = new();

    public int CellCount => _cells.Count;

    public ReadOnlySpan<Item> Get(int x, int z)
    {
        ref Cell cell = ref CollectionsMarshal.GetValueRefOrNullRef(_cells, new CellKey(x, z));
        return Unsafe.IsNullRef(ref cell) ? default : new ReadOnlySpan<Item>(cell.Items, 0, cell.Count);
    }

    public void Insert(int x0, int z0, int x1, int z1, int slot, Vector3 min, Vector3 max)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                ref Cell cell = ref CollectionsMarshal.GetValueRefOrAddDefault(_cells, new CellKey(x, z), out bool exists);
                if (!exists)
                {
                    cell.Items = _spare.Count > 0 ? _spare.Pop() : new Item[8];
                }
                else if (cell.Count == cell.Items.Length)
                {
                    Array.Resize(ref cell.Items, cell.Count * 2);
                }

                cell.Items[cell.Count++] = new Item { Slot = slot, Min = min, Max = max };
            }
        }
    }

    /// <summary>New bounds for a body that stays over the same cells.</summary>
    public void Update(int x0, int z0, int x1, int z1, int slot, Vector3 min, Vector3 max)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                ref Cell cell = ref CollectionsMarshal.GetValueRefOrNullRef(_cells, new CellKey(x, z));
                if (Unsafe.IsNullRef(ref cell))
                {
                    continue;
                }

                Item[] items = cell.Items;
                for (int i = 0; i < cell.Count; i++)
                {
                    if (items[i].Slot == slot)
                    {
                        items[i].Min = min;
                        items[i].Max = max;
                        break;
                    }
                }
            }
        }
    }

    public void Remove(int x0, int z0, int x1, int z1, int slot)
    {
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                var key = new CellKey(x, z);
                ref Cell cell = ref CollectionsMarshal.GetValueRefOrNullRef(_cells, key);
                if (Unsafe.IsNullRef(ref cell))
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
                    _spare.Push(items);
                }
            }
        }
    }

    // Not a packed long: long's hash folds the halves together (x ^ z), which piles neighbouring cells into
    // a handful of buckets.
    private readonly record struct CellKey(int X, int Z)
    {
        public override int GetHashCode() => unchecked(X * 486187739 + Z);
    }
}
