/*
 * Builds property lists from plain .NET values and encodes them as XML or binary bytes, which
 * tests give to KitHost as the local configuration.
 */
using System.Text;
using Claunia.PropertyList;

namespace Kit.Tests.Core;

/// <summary>Property lists for the tests, in both encodings.</summary>
internal static class Plists
{
    public static NSDictionary Dictionary(params (string Key, object Value)[] entries)
    {
        var d = new NSDictionary();
        // Wrap picks the list type from the value, so 6 is stored as an integer, not as text.
        foreach ((string key, object value) in entries) d.Add(key, NSObject.Wrap(value));
        return d;
    }

    public static byte[] Xml(NSObject root) => Encoding.UTF8.GetBytes(root.ToXmlPropertyList());

    public static byte[] Binary(NSObject root) => BinaryPropertyListWriter.WriteToArray(root);
}
