using Tressvane.Engine;

namespace Tressvane.Client.Framework;

/// <summary>Small generic helpers over sequences and lists.</summary>
public static class LinqExtension
{
    public static T GetCurrentAndMoveNext<T>(this IEnumerator<T> enumerator)
    {
        enumerator.MoveNext();
        return enumerator.Current;
    }

    public static IEnumerable<T> Yield<T>(this T item)
    {
        yield return item;
    }

    public static IEnumerable<T> CreateItems<T>(int count, Func<T> creator)
    {
        for (int i = 0; i < count; i++) yield return creator();
    }

    public static IList<T> Swap<T>(this IList<T> list, int indexA, int indexB)
    {
        (list[indexA], list[indexB]) = (list[indexB], list[indexA]);
        return list;
    }

    public static void RemoveFor<T>(this IList<T> list, Action<T> action)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            action(list[i]);
            list.RemoveAt(i);
        }
    }

    /// <summary>A uniform random order (Fisher–Yates on the engine's random source); a sort with a random comparison is not one.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Rand.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Not an extension: the standard library has its own, which answers none for an empty sequence of objects.</summary>
    public static T MinBy<T, TKey>(IEnumerable<T> source, Func<T, TKey> selector) => MinBy(source, selector, null);

    public static T MinBy<T, TKey>(IEnumerable<T> source, Func<T, TKey> selector, IComparer<TKey>? comparer)
    {
        ArgumentNullException.ThrowIfNull(source, nameof(source));
        ArgumentNullException.ThrowIfNull(selector, nameof(selector));
        comparer ??= Comparer<TKey>.Default;
        using var e = source.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("Sequence contains no elements");
        T min = e.Current;
        TKey minKey = selector(min);
        while (e.MoveNext())
        {
            var key = selector(e.Current);
            if (comparer.Compare(key, minKey) < 0) { min = e.Current; minKey = key; }
        }
        return min;
    }
}
