/*
 * Keeps the most recent strings in a fixed array, where first marks the oldest entry and count the
 * filled slots. Add fills the array and then overwrites the oldest; the indexer and the enumerator
 * map positions back to age order.
 */
using System.Collections;

namespace PrismSiege.Platform.Audio;

/// <summary>The last plays, oldest first, in a fixed ring so recording costs nothing per frame.</summary>
internal sealed class PlayRecord : IReadOnlyList<string>
{
    readonly string[] items;
    int first, count;

    public PlayRecord(int capacity) { items = new string[capacity]; }

    public int Count => count;

    public string this[int index]
    {
        get
        {
            // The unsigned cast turns a negative index into a huge one, so one comparison rejects
            // both ends.
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[(first + index) % items.Length];
        }
    }

    public void Add(string item)
    {
        if (count < items.Length)
        {
            items[(first + count) % items.Length] = item;
            count++;
        }
        else
        {
            // The ring is full, so the oldest slot takes the new item and the next oldest becomes
            // first.
            items[first] = item;
            first = (first + 1) % items.Length;
        }
    }

    public void Clear()
    {
        Array.Clear(items);
        first = 0;
        count = 0;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
