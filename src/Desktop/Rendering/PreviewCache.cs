using Tarvok.Platform.Core;

namespace Tarvok.Desktop.Rendering;

/// <summary>
/// The pictures of arena previews, one per subject, kept until the subject is destroyed or the
/// scene changes. <typeparamref name="TPicture"/> is the host's render target (a stand-in in tests).
/// </summary>
internal sealed class PreviewCache<TPicture> where TPicture : class, IDisposable
{
    private readonly Dictionary<Entity, Entry> _entries = new();
    private readonly List<Entity> _gone = new();
    private int _generation = -1;

    internal sealed class Entry
    {
        public TPicture? Picture;
        /// <summary>True once the picture holds a render of <see cref="Signature"/> at <see cref="Width"/> by <see cref="Height"/>.</summary>
        public bool Ready;
        public int Signature;
        public int Width, Height;
        /// <summary>The frame the signature was last taken, and whether it differed from the picture's.</summary>
        public int CheckedFrame;
        public bool Changed;
    }

    public int Count => _entries.Count;

    public bool Contains(Entity subject) => _entries.ContainsKey(subject);

    /// <summary>The entry of <paramref name="subject"/>, made empty the first time.</summary>
    public Entry For(Entity subject)
    {
        if (!_entries.TryGetValue(subject, out var e))
        {
            e = new Entry();
            _entries[subject] = e;
        }
        return e;
    }

    /// <summary>
    /// Once a frame: every picture goes when the scene changed (<paramref name="sceneGeneration"/>
    /// moved on), otherwise those of destroyed subjects.
    /// </summary>
    public void Sweep(int sceneGeneration)
    {
        if (sceneGeneration != _generation)
        {
            _generation = sceneGeneration;
            Clear();
            return;
        }
        foreach (var (subject, _) in _entries)
            if (subject.IsDestroyed) _gone.Add(subject);
        for (var i = 0; i < _gone.Count; i++)
        {
            _entries.Remove(_gone[i], out var e);
            e?.Picture?.Dispose();
        }
        _gone.Clear();
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) e.Picture?.Dispose();
        _entries.Clear();
    }
}
