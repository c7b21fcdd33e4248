using System.Collections;

namespace ZelkJson;

// The list view: every operation first makes sure the value is an array (one without a kind becomes one).
internal sealed partial class ZelkSDKJsonData
{
    object? IList.this[int index]
    {
        get => EnsureList()[index];
        set
        {
            EnsureList();
            this[index] = ToJsonData(value);
        }
    }

    bool IList.IsReadOnly
    {
        get
        {
            EnsureList();
            return false;
        }
    }

    bool IList.IsFixedSize
    {
        get
        {
            EnsureList();
            return false;
        }
    }

    void IList.Clear() => EnsureList().Clear();

    // Elements are found by identity; a value that is no JSON value is never among them.
    bool IList.Contains(object? value) => IndexOfElement(value) >= 0;

    int IList.IndexOf(object? value) => IndexOfElement(value);

    // Inserted as it is, without wrapping: the element list rejects anything but a JSON value or null.
    void IList.Insert(int index, object? value) => ((IList)EnsureList()).Insert(index, value);

    void IList.Remove(object? value)
    {
        int index = IndexOfElement(value);
        if (index >= 0)
        {
            inst_array!.RemoveAt(index);
        }
    }

    void IList.RemoveAt(int index) => EnsureList().RemoveAt(index);

    private int IndexOfElement(object? value)
    {
        List<ZelkSDKJsonData?> elements = EnsureList();
        if (value is not null and not ZelkSDKJsonData)
        {
            return -1;
        }

        for (int i = 0; i < elements.Count; i++)
        {
            if (ReferenceEquals(elements[i], value))
            {
                return i;
            }
        }

        return -1;
    }
}
