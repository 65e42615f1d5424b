namespace Duskvale.Game.Core;

/// <summary>
/// The live members of one kind in one world, kept by the members themselves as they enable and
/// disable, so that "what is around me" asks a short list rather than walking the scene. Walking it
/// allocates nothing; a removal moves the last member into the gap, so the order is not kept.
/// </summary>
public sealed class LiveSet<T> where T : class
{
    /// <summary>The set of a world that has no registry: always empty.</summary>
    internal static readonly LiveSet<T> None = new();

    private readonly List<T> _members = new();
    private readonly Dictionary<T, int> _positions = new(ReferenceEqualityComparer.Instance);

    public int Count => _members.Count;

    public T this[int index] => _members[index];

    public bool Contains(T member) => _positions.ContainsKey(member);

    internal void Add(T member)
    {
        if (ReferenceEquals(this, None)) return;
        if (!_positions.TryAdd(member, _members.Count)) return;
        _members.Add(member);
    }

    internal void Remove(T member)
    {
        if (!_positions.Remove(member, out int position)) return;
        int last = _members.Count - 1;
        if (position != last)
        {
            var moved = _members[last];
            _members[position] = moved;
            _positions[moved] = position;
        }
        _members.RemoveAt(last);
    }

    public List<T>.Enumerator GetEnumerator() => _members.GetEnumerator();
}
