namespace Kestrune.Engine;

/// <summary>
/// Reusable copies of a list, for passes that must walk the list as it was when they began (a component added during
/// Update waits for the next frame). Each pass rents its own copy, so nested passes do not share one, and a steady
/// frame allocates nothing.
/// </summary>
internal sealed class SnapshotPool<T>
{
    private readonly List<List<T>> _free = [];

    public List<T> Rent(List<T> source)
    {
        List<T> copy;
        if (_free.Count > 0)
        {
            copy = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else
        {
            copy = new List<T>(source.Count);
        }
        copy.AddRange(source);
        return copy;
    }

    public void Return(List<T> copy)
    {
        copy.Clear();
        _free.Add(copy);
    }
}
