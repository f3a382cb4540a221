using System.Numerics;
using PrismSiege.Platform.Core;

namespace PrismSiege.Platform.Rendering;

/// <summary>
/// Keyed values of one property of a clip, blended between keys. A track starts from its neutral
/// value at time 0 unless a key is set there, and holds its last key to the end of the clip.
/// </summary>
internal sealed class AnimationTrack
{
    struct Key
    {
        public float time;
        public Vector3 value;
        /// <summary>The easing of the stretch that arrives at this key.</summary>
        public Ease ease;
    }

    readonly List<Key> keys = new();

    public AnimationTrack(Vector3 neutral) => keys.Add(new Key { time = 0f, value = neutral });

    public void Set(float time, Vector3 value, Ease ease)
    {
        var key = new Key { time = time, value = value, ease = ease };
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].time == time) { keys[i] = key; return; }
            if (keys[i].time > time) { keys.Insert(i, key); return; }
        }
        keys.Add(key);
    }

    public Vector3 Sample(float time)
    {
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time >= b.time) continue;
            var a = keys[i - 1];
            float f = Easing.Evaluate(b.ease, (time - a.time) / (b.time - a.time));
            return a.value + (b.value - a.value) * f;
        }
        return keys[^1].value;
    }
}
