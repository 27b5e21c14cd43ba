using Engine;
using Game.Basic.Ret;
using Game.MorvikCore;
using Game.MorvikCore.Blocks;
using Game.MorvikCore.Config;
using Store;

namespace Game.Basic;

/// <summary>The waiting-piece slots of a board game.</summary>
public class BlockSlotHandler
{
    private BlockSlot[] _slots;

    public BlockSlotHandler(int count)
    {
        _slots = MakeSlots(count);
    }

    private static BlockSlot[] MakeSlots(int count)
    {
        var slots = new BlockSlot[count];
        for (var i = 0; i < count; i++) slots[i] = new BlockSlot(i);
        return slots;
    }

    /// <summary>Replaces the slots by <paramref name="count"/> new empty ones with ids 0..count-1.</summary>
    protected void Resize(int count) => _slots = MakeSlots(count);

    public int SlotCount => _slots.Length;

    public BlockSlot[] Slots => _slots;

    public void Clear()
    {
        foreach (var slot in _slots) slot.Clear();
    }

    /// <summary>
    /// Empties every slot, then slot i takes stored entry i's shape and colour, also when the entry is empty
    /// (−1), so that a save right after gives the same entries. Entries beyond the slots are ignored; a shape id
    /// that is not a known shape leaves its slot empty (logged by the slot), and a colour outside the palette is
    /// clamped into it with a warning.
    /// </summary>
    public void Load(List<BlockSlotInfo>? list)
    {
        Clear();
        if (list == null) return;
        for (var i = 0; i < _slots.Length && i < list.Count; i++)
        {
            var info = list[i];
            if (info == null) continue;
            _slots[i].ResetBlockId(info.ShapeId, ValidColor(info.Color, i));
        }
    }

    /// <summary>The saved colour, clamped into the palette with a warning when it lies outside.</summary>
    private static int ValidColor(int color, int slot)
    {
        var clamped = BlockColorHelper.ClampColor(color);
        if (clamped == color) return color;
        Debug.LogWarning($"[BlockSlotHandler] saved colour {color} of slot {slot} is not a block colour; {clamped} is used");
        return clamped;
    }

    public void GetSlotRet(SlotRet ret) => ret.Slots = _slots;

    /// <summary>Slot i takes ids[i] in colors[i], for every i below both the slot count and the id count.</summary>
    public void Fill(int[] ids, int[] colors)
    {
        for (var i = 0; i < _slots.Length && i < ids.Length; i++) _slots[i].ResetBlockId(ids[i], colors[i]);
    }

    public BlockSlot GetSlot(int index) => _slots[index];

    public int GetBlockId(int index) => _slots[index].CurBlockId;

    public int GetBlockColor(int index) => _slots[index].Color;

    public BlockShape GetBlockShape(int index) => _slots[index].Shape;

    public void RemoveBlockFromSlot(int index) => _slots[index].Clear();

    public bool IsSlotsEmpty()
    {
        foreach (var slot in _slots)
        {
            if (!slot.IsEmpty) return false;
        }
        return true;
    }

    public void GetAllBlockInSlots(HashSet<int> set, bool withRotateChain)
    {
        foreach (var slot in _slots)
        {
            if (!slot.IsEmpty) set.Add(slot.CurBlockId);
        }
    }

    public void GetAllBlockId(List<int> list)
    {
        foreach (var slot in _slots) list.Add(slot.CurBlockId);
    }

    public int GetBlockCount()
    {
        var count = 0;
        foreach (var slot in _slots)
        {
            if (!slot.IsEmpty) count++;
        }
        return count;
    }

    public void GetHasSlot(List<bool> list)
    {
        foreach (var slot in _slots) list.Add(!slot.IsEmpty);
    }

    /// <summary>Rewrites the record's slot list: one entry per slot, −1 for an empty one.</summary>
    public void StoreSlots(BasicPlayStore record)
    {
        record.Slots ??= new List<BlockSlotInfo>(_slots.Length);
        record.Slots.Clear();
        foreach (var slot in _slots) record.Slots.Add(new BlockSlotInfo(slot.CurBlockId, slot.Color));
    }

    public void SetSlot(int index, int id)
    {
        _slots[index].Clear();
        _slots[index].ResetBlockId(id, 0);
    }
}
