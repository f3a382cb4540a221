namespace PrismSiege.Platform.Core;

/// <summary>Which of a component's places in the engine's lists a <see cref="ComponentList"/> keeps.</summary>
internal enum ListSlot : byte
{
    /// <summary>Every component of the world.</summary>
    All,
    /// <summary>The components called each frame.</summary>
    Update,
    /// <summary>The components called late each frame.</summary>
    LateUpdate,
    /// <summary>The one engine system that keeps the component in a list of its own (physics, drawing).</summary>
    System,
}

/// <summary>
/// Components in the order they were added, where taking one out costs the same however long the
/// list: its place is emptied (each component knows its place) and the gaps are closed up later,
/// all at once, when there are enough of them. With thousands of bullets coming and going, a list
/// searched or compacted on every removal would cost the whole board each time.
/// Readers walk <see cref="Count"/> places and skip the empty ones. Places never move while a
/// frame walks the list: only <see cref="Compact"/> moves them, and the world calls it between walks.
/// </summary>
internal sealed class ComponentList
{
    readonly ListSlot slot;
    Component?[] items = new Component?[16];
    int count;
    int gaps;

    public ComponentList(ListSlot slot) { this.slot = slot; }

    /// <summary>Places used, the empty ones included: the bound of a walk.</summary>
    public int Count => count;

    /// <summary>Components in the list.</summary>
    public int LiveCount => count - gaps;

    /// <summary>The component at a place, or null where one was taken out.</summary>
    public Component? this[int index] => items[index];

    public Component? At(int index) => items[index];

    public bool Contains(Component c) => At(c) >= 0;

    /// <summary>Adds at the end; a component already in the list stays where it is.</summary>
    public void Add(Component c)
    {
        if (At(c) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count] = c;
        SetAt(c, count);
        count++;
    }

    /// <summary>Takes the component out, leaving its place empty; false when it was not in the list.</summary>
    public bool Remove(Component c)
    {
        int at = At(c);
        if (at < 0) return false;
        items[at] = null;
        SetAt(c, -1);
        gaps++;
        return true;
    }

    /// <summary>
    /// Closes the gaps, keeping the order, when they are many (a quarter of the places and more
    /// than a few) or when the room is nearly full: the list then grows only when what it holds
    /// does, never in a steady frame for want of closing its gaps.
    /// </summary>
    public void CompactIfWorthIt()
    {
        if (gaps == 0) return;
        if ((gaps > 32 && gaps * 4 > count) || count >= items.Length - items.Length / 8) Compact();
    }

    /// <summary>Closes every gap, keeping the order.</summary>
    public void Compact()
    {
        if (gaps == 0) return;
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c == null) continue;
            items[k] = c;
            SetAt(c, k);
            k++;
        }
        Array.Clear(items, k, count - k);
        count = k;
        gaps = 0;
    }

    /// <summary>Lets go of room a large scene needed.</summary>
    public void TrimExcess()
    {
        Compact();
        int size = Math.Max(16, count);
        if (size < items.Length) Array.Resize(ref items, size);
    }

    /// <summary>A copy of the components in order, for walks whose callbacks may change the list.</summary>
    public Component[] ToArray()
    {
        var result = new Component[LiveCount];
        int k = 0;
        for (int i = 0; i < count; i++)
            if (items[i] is { } c) result[k++] = c;
        return result;
    }

    int At(Component c)
    {
        int at = slot switch
        {
            ListSlot.All => c.allAt,
            ListSlot.Update => c.updateAt,
            ListSlot.LateUpdate => c.lateAt,
            _ => c.systemAt,
        };
        // A place is only believed when this list holds the component there: a component handed
        // to another world (tests make many) carries numbers that mean nothing here.
        return at >= 0 && at < count && ReferenceEquals(items[at], c) ? at : -1;
    }

    void SetAt(Component c, int at)
    {
        switch (slot)
        {
            case ListSlot.All: c.allAt = at; break;
            case ListSlot.Update: c.updateAt = at; break;
            case ListSlot.LateUpdate: c.lateAt = at; break;
            default: c.systemAt = at; break;
        }
    }
}
