using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ZelkJson;

// JSON values read from text: made from the reader's rows, containers at their first use.
internal sealed partial class ZelkSDKJsonData
{
    // Objects read from text with at most this many members keep them in object_list alone, where a key is found by a
    // short scan as fast as by the map; most answers' objects are that small, and their map would be most of their size.
    private const int ListedMembers = 16;

    // The value of row `index`: numbers, texts and booleans at once, a container as a value that makes its contents
    // when first used. JSON null is an absent value.
    private static ZelkSDKJsonData? FromTape(JsonTape tape, int index)
    {
        ref readonly JsonRow row = ref tape[index];
        var data = new ZelkSDKJsonData();
        switch (row.Kind)
        {
            case JsonRowKind.Object or JsonRowKind.Array:
                data.type = row.Kind == JsonRowKind.Object ? ZelkSDKJsonType.Object : ZelkSDKJsonType.Array;
                data._contents = tape;
                data._row = index;
                tape.Hold();
                break;
            case JsonRowKind.String or JsonRowKind.EscapedString:
                data.JsonDataString(tape.Text(index));
                break;
            case JsonRowKind.Number:
                JsonNumber number = ZelkSDKMiniJSON.Parser.ReadNumber(tape.Chars(index));
                switch (number.Kind)
                {
                    case ZelkSDKJsonType.Int:
                        data.JsonDataInt((int)number.Integer);
                        break;
                    case ZelkSDKJsonType.Long:
                        data.JsonDataLong(number.Integer);
                        break;
                    default:
                        data.JsonDataDouble(number.Real);
                        break;
                }

                if (number.IsUnread)
                {
                    Debug.Assert(number.Kind is ZelkSDKJsonType.Long or ZelkSDKJsonType.Double);
                    data._contents = new WideNumber(data.type, tape.Chars(index).ToString());
                }

                break;
            case JsonRowKind.True or JsonRowKind.False:
                data.JsonDataBool(row.Kind == JsonRowKind.True);
                break;
            case JsonRowKind.NaN:
                data.JsonDataDouble(double.NaN);
                break;
            case JsonRowKind.Infinity:
                data.JsonDataDouble(double.PositiveInfinity);
                break;
            default:
                return null;
        }

        return data;
    }

    // Makes the members or elements of a container read from text; its own containers wait for their first use.
    private void MakeFromTape()
    {
        var tape = (JsonTape)_contents!;
        ref readonly JsonRow row = ref tape[_row];
        int count = row.Count;
        int index = _row + 1;
        if (type == ZelkSDKJsonType.Object && count <= ListedMembers)
        {
            // A repeated name keeps its first position and takes its last value, as setting it by key would.
            var order = new List<KeyValuePair<string, ZelkSDKJsonData?>>(count);
            for (int i = 0; i < count; i++)
            {
                var member = new KeyValuePair<string, ZelkSDKJsonData?>(tape.Name(index), FromTape(tape, index + 1));
                int first = IndexOfName(order, member.Key);
                if (first < 0)
                {
                    order.Add(member);
                }
                else
                {
                    order[first] = member;
                }

                index = tape.Next(index + 1);
            }

            object_list = order;
        }
        else if (type == ZelkSDKJsonType.Object)
        {
            var members = new Dictionary<string, ZelkSDKJsonData?>(count);
            for (int i = 0; i < count; i++)
            {
                string name = tape.Name(index);
                members[name] = FromTape(tape, index + 1);
                index = tape.Next(index + 1);
            }

            inst_object = members;
        }
        else
        {
            var elements = new List<ZelkSDKJsonData?>(count);
            for (int i = 0; i < count; i++)
            {
                elements.Add(FromTape(tape, index));
                index = tape.Next(index);
            }

            inst_array = elements;
        }

        // The contents made took the tape's place.
        tape.Release();
    }

    private static int IndexOfName(List<KeyValuePair<string, ZelkSDKJsonData?>> order, string name)
    {
        Span<KeyValuePair<string, ZelkSDKJsonData?>> members = CollectionsMarshal.AsSpan(order);
        for (int i = 0; i < members.Length; i++)
        {
            if (string.Equals(members[i].Key, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
