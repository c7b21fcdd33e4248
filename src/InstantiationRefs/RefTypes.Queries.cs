/*
 * Runs one fixed set of query operators over empty sequences, so that a body for each listed
 * element type gets compiled. RefQueries chooses the types and Query<T> holds the operators, so a
 * type added in the first or an operator added in the second extends the whole grid.
 */
namespace InstantiationRefs;

public sealed partial class RefTypes
{
    /// <summary>Names the sequence query operators, with their delegates, over the element types the game queries.</summary>
    public void RefQueries()
    {
        Query<int>();
        Query<object>();
        Query<ByteEnum>();
        Query<IntEnum>();
        Query<KeyValuePair<int, int>>();
        Query<KeyValuePair<int, object>>();

        IEnumerable<object> objects = [];
        _ = objects.Aggregate((total, next) => total);
        _ = objects.ToDictionary(item => item, item => item);

        _ = string.Join(",", Enumerable.Empty<int>());
        _ = string.Join(",", Enumerable.Empty<ByteEnum>());
        _ = string.Join(",", Enumerable.Empty<IntEnum>());
    }

    private static void Query<T>()
    {
        IEnumerable<T> source = [];
        _ = source.All(item => false);
        _ = source.Any();
        _ = source.Any(item => false);
        _ = source.Contains(default!);
        _ = source.Count();
        _ = source.Count(item => false);
        // On an empty source this throws InvalidOperationException for every T, so an actual run
        // would get no further.
        _ = source.First();
        _ = source.FirstOrDefault();
        _ = source.Last();
        _ = source.Min();
        _ = source.OrderBy(item => 0).ToList();
        // The key here is T itself, a different instantiation from the int key above.
        _ = source.OrderBy(item => item).ToList();
        _ = source.Reverse().ToList();
        _ = source.Select(item => 0).ToList();
        _ = source.Select(item => item).ToList();
        _ = source.Sum(item => 0);
        _ = source.Where(item => false).ToList();
    }
}
