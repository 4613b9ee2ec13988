namespace Slatebrook.Rendering;

/// <summary>A place for one label's pixels in the label area of the UI atlas; <see cref="generation"/> says which filling of the area it belongs to.</summary>
internal readonly record struct LabelSlot(int x, int y, int width, int height, int generation)
{
    public bool Holds(int w, int h) => width >= w && height >= h;
}

/// <summary>
/// Packs labels into rows of a fixed area. Freed places are handed out again to labels of about their size; when
/// nothing fits, the area starts over (a new generation) and every label is baked again as it is next drawn.
/// </summary>
internal sealed class LabelShelf
{
    public readonly int width, height;
    public int generation { get; private set; }
    // Room up front: a label that grows (a bar, a counter) frees a place at every step until the rows start over.
    readonly List<(int y, int height, int x)> rows = new(128);
    readonly List<LabelSlot> free = new(512);
    int top;

    public LabelShelf(int width, int height) { this.width = width; this.height = height; }

    /// <summary>Places handed out and not freed, in this generation.</summary>
    public int Live { get; private set; }

    public bool TryAlloc(int w, int h, out LabelSlot slot)
    {
        slot = default;
        if (w <= 0 || h <= 0 || w > width || h > height) return false;
        // Rounded up, so a label whose text changes a little (a counter) fits its old place again.
        w = (w + 7) & ~7; h = (h + 7) & ~7;
        int best = -1;
        for (int i = 0; i < free.Count; i++)
        {
            var f = free[i];
            if (f.generation != generation || !f.Holds(w, h) || f.width * f.height > 2 * w * h) continue;
            if (best < 0 || f.width * f.height < free[best].width * free[best].height) best = i;
        }
        if (best >= 0) { slot = free[best]; free.RemoveAt(best); Live++; return true; }
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (r.height < h || r.height > h + h / 2 + 8 || r.x + w > width) continue;
            slot = new LabelSlot(r.x, r.y, w, r.height, generation);
            rows[i] = (r.y, r.height, r.x + w);
            Live++;
            return true;
        }
        if (top + h > height) return false;
        rows.Add((top, h, w));
        slot = new LabelSlot(0, top, w, h, generation);
        top += h;
        Live++;
        return true;
    }

    public void Free(LabelSlot slot)
    {
        if (slot.generation != generation || slot.width == 0) return;
        free.Add(slot);
        Live--;
    }

    /// <summary>Empties the area: every place handed out so far is void.</summary>
    public void Reset()
    {
        generation++;
        rows.Clear(); free.Clear(); top = 0; Live = 0;
    }
}
