using System.Collections;

namespace ZelkJson;

// The collection and enumerable views: the members of an object as (key, value) pairs in slot order, or the
// elements of an array. Any other kind has no collection to show.
internal sealed partial class ZelkSDKJsonData
{
    bool ICollection.IsSynchronized
    {
        get
        {
            EnsureCollection();
            return false;
        }
    }

    object ICollection.SyncRoot => EnsureCollection().SyncRoot;

    void ICollection.CopyTo(Array array, int index) => EnsureCollection().CopyTo(array, index);

    IEnumerator IEnumerable.GetEnumerator() => EnsureCollection().GetEnumerator();
}
