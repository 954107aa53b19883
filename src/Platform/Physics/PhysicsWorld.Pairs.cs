using System.Diagnostics.CodeAnalysis;

namespace Tarvok.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private static long KeyOf(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    /// <summary>Two colliders, the lower id first, as one entry of a <see cref="PairSet{T}"/>.</summary>
    internal abstract class Pair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public int Index = -1;
    }

    /// <summary>
    /// Pairs by key, and in a list to walk by index; removed pairs are kept for reuse, so touches
    /// cost nothing once a scene has been running. Room for a crowded match is made at once: a
    /// scrum of more touches than any before it, late in a match, allocates nothing either.
    /// </summary>
    private sealed class PairSet<T> where T : Pair, new()
    {
        private const int Room = 128;
        private readonly Dictionary<long, T> _byKey = new(Room);
        private readonly List<T> _list = new(Room);
        private readonly Stack<T> _pool = new(Room);

        public PairSet()
        {
            for (var i = 0; i < Room; i++) _pool.Push(new T());
        }

        public int Count => _list.Count;
        public T this[int index] => _list[index];

        public bool TryGet(long key, [MaybeNullWhen(false)] out T pair) => _byKey.TryGetValue(key, out pair);

        public T Add(long key, Collider a, Collider b)
        {
            var pair = _pool.Count > 0 ? _pool.Pop() : new T();
            pair.Key = key;
            pair.A = a;
            pair.B = b;
            pair.Index = _list.Count;
            _list.Add(pair);
            _byKey.Add(key, pair);
            return pair;
        }

        /// <summary>Takes the pair out; the last one in the list fills its place.</summary>
        public void Remove(T pair)
        {
            var last = _list[^1];
            _list[pair.Index] = last;
            last.Index = pair.Index;
            _list.RemoveAt(_list.Count - 1);
            _byKey.Remove(pair.Key);
            pair.A = null!;
            pair.B = null!;
            pair.Index = -1;
            _pool.Push(pair);
        }
    }
}
