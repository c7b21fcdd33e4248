/*
 * Turns an object graph into compact JSON text by walking it depth first. Serialize makes one
 * instance per call, and SerializeValue picks a writer by runtime type; the array and object
 * writers call it back for their elements and member values. They append to one shared builder in
 * output order, so a writer must close what it opened before it returns.
 */
using System.Collections;

namespace ZelkJson;

internal static partial class ZelkSDKMiniJSON
{
    /// <summary>One writing pass: compact JSON text in printable ASCII, built in one growing buffer.</summary>
    internal sealed class Serializer
    {
        private JsonTextBuilder builder;

        private Serializer()
        {
            builder = new JsonTextBuilder();
        }

        /// <summary>Writes a plain value, or any list, map, number or other value, as compact JSON text.</summary>
        /// <remarks>A list or map that contains itself is not detected and recurses without end.</remarks>
        public static string Serialize(object? obj)
        {
            var instance = new Serializer();
            try
            {
                instance.SerializeValue(obj);
                // The text is taken before the finally block disposes the builder; that block also
                // runs when an enumerator or a ToString of the value throws.
                return instance.builder.ToString();
            }
            finally
            {
                instance.builder.Dispose();
            }
        }

        private void SerializeValue(object? value)
        {
            switch (value)
            {
                case null:
                    builder.Append("null");
                    break;
                case string text:
                    SerializeString(text);
                    break;
                case bool flag:
                    builder.Append(flag ? "true" : "false");
                    break;
                // Arrays are ILists too, so an int[] of 1 and 2 becomes [1,2]. A type that is both
                // list and map is written as a list, because this case comes first; a HashSet is
                // neither and ends up as its quoted ToString text.
                case IList list:
                    SerializeArray(list);
                    break;
                case IDictionary map:
                    SerializeObject(map);
                    break;
                case char c:
                    builder.AppendQuoted([c]);
                    break;
                default:
                    SerializeOther(value);
                    break;
            }
        }

        private void SerializeObject(IDictionary map)
        {
            builder.Append('{');
            bool first = true;
            if (map is Dictionary<string, object?> plain)
            {
                foreach (KeyValuePair<string, object?> member in plain)
                {
                    SerializeMember(ref first, member.Key, member.Value);
                }
            }
            else
            {
                // Keys here can be of any type and go through TextOf, so the integer key 1 is
                // written as "1".
                IDictionaryEnumerator members = map.GetEnumerator();
                while (members.MoveNext())
                {
                    SerializeMember(ref first, TextOf(members.Key), members.Value);
                }
            }

            builder.Append('}');
        }

        /// <summary>
        /// The flag belongs to the caller and is passed by reference: the first member clears it,
        /// and later ones then put a comma before their name.
        /// </summary>
        private void SerializeMember(ref bool first, string name, object? value)
        {
            if (!first)
            {
                builder.Append(',');
            }

            first = false;
            SerializeString(name);
            builder.Append(':');
            SerializeValue(value);
        }

        private void SerializeArray(IList list)
        {
            builder.Append('[');
            bool first = true;
            foreach (object? element in list)
            {
                if (!first)
                {
                    builder.Append(',');
                }

                first = false;
                SerializeValue(element);
            }

            builder.Append(']');
        }

        private void SerializeString(string text) => builder.AppendQuoted(text);

        private void SerializeOther(object value)
        {
            switch (value)
            {
                case float single:
                    builder.AppendFloat(single);
                    break;
                case double number:
                    builder.AppendDouble(number);
                    break;
                // Goes through double, so a decimal keeps only the digits a double can hold.
                case decimal money:
                    builder.AppendDouble((double)money);
                    break;
                // A boxed short cannot be unboxed straight to long, so Convert does the widening.
                case int or long or short or sbyte:
                    builder.AppendInteger(Convert.ToInt64(value, null));
                    break;
                // Kept apart from the signed types because a ulong can exceed long.MaxValue.
                case uint or ulong or ushort or byte:
                    builder.AppendInteger(Convert.ToUInt64(value, null));
                    break;
                // A boxed enum matches none of the integer cases, so DayOfWeek.Monday is written
                // as "Monday".
                default:
                    SerializeString(TextOf(value));
                    break;
            }
        }
    }
}
